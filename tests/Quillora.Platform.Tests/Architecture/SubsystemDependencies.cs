/*
 * Builds a graph of which platform subsystem uses which by walking the metadata and IL of a
 * compiled assembly. For every type, Read gathers the type handles it mentions: Collect resolves
 * metadata tokens, TypeCollector decodes signatures, and ScanBody finds the tokens inside method
 * bodies. Both ends of each use are then reduced to subsystem names, and one readable example is
 * kept per pair. LayeringTests searches the result for loops.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Quillora.Platform.Tests.Architecture;

/// <summary>
/// Which platform subsystem (the namespace part after "Quillora.Platform.") uses which, read from the compiled
/// assembly: base types, interfaces, field and method signatures, and every type, method and field that method
/// bodies name. Reading the IL, not the source, catches uses that name no "using" line (a fully qualified call,
/// a sibling namespace named relatively, an inferred type).
/// </summary>
internal static class SubsystemDependencies
{
    /// <summary>
    /// The trailing dot keeps out types placed directly in "Quillora.Platform" and namespaces that
    /// merely begin with the same letters.
    /// </summary>
    private const string Prefix = "Quillora.Platform.";

    /// <summary>Each subsystem with the set of other subsystems it uses, and one example of each use.</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, string>> Read(string assemblyPath)
    {
        // The metadata reader works on memory owned by the PE reader, so both stay open until the
        // graph, which holds only strings, is finished.
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var provider = new TypeCollector(md);
        var graph = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);

        foreach (var handle in md.TypeDefinitions)
        {
            var from = SubsystemOf(md, handle);
            if (from is null) continue;
            // Duplicates are harmless here, because the graph keeps one entry per target.
            var uses = new List<TypeDefinitionHandle>();
            var type = md.GetTypeDefinition(handle);
            Collect(md, provider, type.BaseType, uses);
            foreach (var i in type.GetInterfaceImplementations()) Collect(md, provider, md.GetInterfaceImplementation(i).Interface, uses);
            foreach (var f in type.GetFields()) uses.AddRange(md.GetFieldDefinition(f).DecodeSignature(provider, null));
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var signature = method.DecodeSignature(provider, null);
                uses.AddRange(signature.ReturnType);
                foreach (var p in signature.ParameterTypes) uses.AddRange(p);
                // Abstract and extern methods have address 0 and no IL to read.
                if (method.RelativeVirtualAddress != 0)
                {
                    // ScanBody knows only an offset, so its error is thrown again with the type
                    // and method in front.
                    try { ScanBody(md, provider, pe.GetMethodBody(method.RelativeVirtualAddress), uses); }
                    catch (InvalidOperationException e) { throw new InvalidOperationException(FullName(md, handle) + "." + md.GetString(method.Name) + ": " + e.Message); }
                }
            }
            foreach (var used in uses)
            {
                var to = SubsystemOf(md, used);
                // Types outside the platform and uses within one subsystem are not edges.
                if (to is null || to == from) continue;
                if (!graph.TryGetValue(from, out var targets)) graph[from] = targets = new(StringComparer.Ordinal);
                // TryAdd keeps the first example found and ignores later uses of the same
                // subsystem.
                targets.TryAdd(to, $"{FullName(md, handle)} uses {FullName(md, used)}");
            }
            // A subsystem that uses nothing still gets an entry; the Engine test looks up its key
            // and expects an empty set.
            graph.TryAdd(from, new(StringComparer.Ordinal));
        }
        return graph;
    }

    /// <summary>The subsystem of a type (nested types count as their outermost type's), or null outside the platform.</summary>
    private static string? SubsystemOf(MetadataReader md, TypeDefinitionHandle handle)
    {
        // Nested types have an empty namespace in metadata, so the walk goes out to the outermost
        // type before reading it.
        var type = md.GetTypeDefinition(handle);
        while (type.GetDeclaringType() is { IsNil: false } outer) type = md.GetTypeDefinition(outer);
        var ns = md.GetString(type.Namespace);
        if (!ns.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        // "Quillora.Platform.Web" gives "Web", and "Quillora.Platform.Rendering.Text" is cut at
        // the dot to "Rendering".
        var rest = ns[Prefix.Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static string FullName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var name = md.GetString(type.Name);
        // Nested types are written Outer+Inner, with the namespace added once at the outermost
        // level.
        return type.GetDeclaringType() is { IsNil: false } outer ? FullName(md, outer) + "+" + name : md.GetString(type.Namespace) + "." + name;
    }

    /// <summary>
    /// Adds the platform types behind one token. Kinds without a case, notably TypeReference, point
    /// to other assemblies and add nothing.
    /// </summary>
    private static void Collect(MetadataReader md, TypeCollector provider, EntityHandle handle, List<TypeDefinitionHandle> uses)
    {
        // Interfaces, for example, have no base type, so their BaseType handle is nil.
        if (handle.IsNil) return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                uses.Add((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                // A constructed type such as List<Foo> has its own signature; decoding it also
                // yields the type arguments.
                uses.AddRange(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(provider, null));
                break;
            case HandleKind.FieldDefinition:
                // Using a field or method counts as using the type that declares it.
                uses.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MethodDefinition:
                uses.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                // The parent is commonly a type from another assembly, which adds nothing, or a
                // constructed generic type, whose arguments count.
                Collect(md, provider, md.GetMemberReference((MemberReferenceHandle)handle).Parent, uses);
                break;
            case HandleKind.MethodSpecification:
                // A call to a generic method counts both the method's declaring type and the type
                // arguments it is called with.
                var instance = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                Collect(md, provider, instance.Method, uses);
                foreach (var t in instance.DecodeSignature(provider, null)) uses.AddRange(t);
                break;
        }
    }

    /// <summary>
    /// Maps each opcode value to its operand kind, read by reflection from the fields of OpCodes,
    /// so ScanBody knows how many bytes to skip.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Every operand must be consumed at its exact size, because one wrong length would make the
    /// following bytes be read as opcodes.
    /// </summary>
    private static void ScanBody(MetadataReader md, TypeCollector provider, MethodBodyBlock body, List<TypeDefinitionHandle> uses)
    {
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE introduces a two-byte opcode. The cast to short matches OpCode.Value, which is
            // negative for these: FE 01 becomes -511.
            if (code == 0xFE) code = (short)(0xFE00 | il.ReadByte());
            // Failing here is better than guessing a length, which would silently miss or invent
            // uses.
            if (!Operands.TryGetValue(code, out var operand)) throw new InvalidOperationException($"unknown opcode {code:X} at {il.Offset}");
            switch (operand)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    // These operands are four-byte metadata tokens, and the only ones that lead to
                    // types.
                    Collect(md, provider, MetadataTokens.EntityHandle(il.ReadInt32()), uses);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                case OperandType.InlineSwitch:
                    // A switch holds a count followed by that many four-byte targets, so 3 targets
                    // take 4 + 12 bytes.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                // What remains is four bytes wide: long branches, int and float constants, and
                // string and signature tokens, which are skipped.
                default: il.ReadInt32(); break;
            }
        }
    }

    /// <summary>Decodes signatures into the platform's own types they mention.</summary>
    private sealed class TypeCollector(MetadataReader md) : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        private static readonly ImmutableArray<TypeDefinitionHandle> None = ImmutableArray<TypeDefinitionHandle>.Empty;

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        /// <summary>
        /// A reference names a type in another assembly, so it cannot be one of the platform's
        /// subsystems.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            md.GetTypeSpecification(handle).DecodeSignature(this, context);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        /// <summary>
        /// Arrays, references and pointers depend on exactly what their element type depends on.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Joins the generic type with its arguments: Dictionary&lt;string, Foo&gt; yields nothing
        /// for Dictionary and string, and Foo.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            typeArguments.Aggregate(genericType, (all, t) => all.AddRange(t));
        /// <summary>
        /// A type parameter names no concrete type; the arguments are collected where the generic
        /// is instantiated.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? context, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? context, int index) => None;
        /// <summary>
        /// A function pointer uses its return type and all its parameter types.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            signature.ParameterTypes.Aggregate(signature.ReturnType, (all, t) => all.AddRange(t));
        /// <summary>
        /// Custom modifiers only annotate a type, so they do not count as a use.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
