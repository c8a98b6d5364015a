using System.Reflection;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// The name scene data knows a component type, field, property or operation by, where stored scenes and packs spell
/// it differently from the code. Data may use either name; what the app writes into scene data uses this one.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = true, Inherited = false)]
public sealed class DataNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>The name scene data stores for a member: its first data name, else its code name.</summary>
    public static string StoredName(MemberInfo member) => member.GetCustomAttributes<DataNameAttribute>(false).FirstOrDefault()?.Name ?? member.Name;

    /// <summary>Whether scene data may name the member <paramref name="name"/>: its code name or one of its data names.</summary>
    public static bool Answers(MemberInfo member, string name) =>
        member.Name == name || member.GetCustomAttributes<DataNameAttribute>(false).Any(a => a.Name == name);
}
