using System.Reflection;

namespace Quillora.Platform.Engine;

/// <summary>A component that needs a companion on its object; adding it adds the companion first when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute : Attribute
{
    public RequiresAttribute(Type companion) => Companion = companion;

    public Type Companion { get; }

    internal static IEnumerable<Type> CompanionsOf(Type type) =>
        type.GetCustomAttributes<RequiresAttribute>(true).Select(a => a.Companion);
}
