using System.Collections;
using System.Globalization;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;

namespace Quillora.Stories;

/// <summary>
/// Beside the Fox story's manager: gathers the scene's "GameController" objects a second after it starts, and loads
/// one referenced material at a time on its controls, releasing the previous load first.
/// </summary>
public sealed class ContesManagerFox1 : Component
{
    /// <summary>The instance that started last.</summary>
    public static ContesManagerFox1? contesManager;

    private List<AssetReference> audioClips = new();
    private DeliveryOperation<Material>? _audioClipsOperationHandle;
    private List<SceneObject> foxClone = new();
    private SceneObject[]? foxTarget;

    /// <summary>The tagged objects sorted by name (empty until gathered).</summary>
    public IReadOnlyList<SceneObject> FoxClone => foxClone;

    /// <summary>The tagged objects in the order the engine returned them (null until gathered).</summary>
    public IReadOnlyList<SceneObject>? FoxTarget => foxTarget;

    /// <summary>The load of the last call, if any.</summary>
    public DeliveryOperation<Material>? CurrentLoad => _audioClipsOperationHandle;

    protected override void OnFirstFrame()
    {
        contesManager = Get<ContesManagerFox1>();
        CallLater("SetReffernce2", 1.0);
    }

    private void SetReffernce2()
    {
        foxTarget = Engine.FindAllWithTag("GameController").ToArray();
        // OrderBy is stable, so equal names keep the engine's order.
        foxClone = foxTarget.OrderBy(o => o.Name, StringComparer.Create(CultureInfo.CurrentCulture, false)).ToList();
    }

    public void SetAudio(int audioIndex) => StartRoutine(SetAudioInternal(audioIndex));

    private IEnumerator SetAudioInternal(int skyboxIndex)
    {
        if (_audioClipsOperationHandle is { IsValid: true } previous) previous.Release();
        if (skyboxIndex < 0 || skyboxIndex >= audioClips.Count)
        {
            Log.Warning($"ContesManagerFox1: there is no asset reference {skyboxIndex} (the list holds {audioClips.Count})");
            _audioClipsOperationHandle = null;
            yield break;
        }
        var library = ContentLibrary.Of(Engine);
        if (library is null)
        {
            Log.Warning("ContesManagerFox1: the content library is not available");
            yield break;
        }
        var load = library.LoadAsset<Material>(audioClips[skyboxIndex]);
        _audioClipsOperationHandle = load;
        yield return load;
    }
}
