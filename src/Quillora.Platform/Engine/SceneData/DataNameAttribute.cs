using System.Reflection;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// The name scene data knows a component type, field, property or operation by, where stored scenes and packs spell
/// it differently from the code. Data may use either name; the code name is looked up first.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = true, Inherited = false)]
public sealed class DataNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>Whether scene data may name the member <paramref name="name"/>: its code name or one of its data names.</summary>
    public static bool Answers(MemberInfo member, string name) =>
        member.Name == name || member.GetCustomAttributes<DataNameAttribute>(false).Any(a => a.Name == name);
}
