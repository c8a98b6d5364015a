using System.Text.Json;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// A value type of a subsystem above the engine (a colour, an asset reference) that scene data can set: the type
/// reads itself, so the scene loader needs to know nothing of the subsystems that use it.
/// </summary>
public interface ISceneDataValue<TSelf> where TSelf : ISceneDataValue<TSelf>
{
    /// <summary>Reads the value; throws <see cref="SceneDataException"/> starting with <paramref name="where"/> when it has the wrong form.</summary>
    static abstract TSelf FromSceneData(JsonElement value, string where);
}
