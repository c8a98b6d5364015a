using System.Reflection;

namespace Quillora.Platform.Engine.SceneData;

/// <summary>
/// The component types that scene and pack data may name, by their registered names (the class name, and any
/// <see cref="DataNameAttribute"/> name the type carries).
/// Data can only ever create a type listed here: never a .NET type, assembly or method it names itself.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _types.Keys;

    /// <summary>Registers one component type under its class name.</summary>
    public void Register<T>() where T : Component => Register(typeof(T));

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        // Scene data may name the type by its class name or by a data name that stored scenes and packs spell differently.
        var names = type.GetCustomAttributes<DataNameAttribute>(false).Select(a => a.Name).Prepend(type.Name).ToList();
        foreach (var name in names)
            if (_types.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"two component types are named {name}: {existing.FullName} and {type.FullName}");
        foreach (var name in names) _types[name] = type;
    }

    /// <summary>Registers every public concrete component type of an assembly of the app's own.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null)
                Register(t);
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public bool Contains(Type type) => _types.TryGetValue(type.Name, out var t) && t == type;
}
