/*
 * Builds a directed graph of namespace use within one assembly and checks it against a table of
 * layers. Read opens the file and has the nested Reader scan the type definitions one by one; each
 * type reached ends in Add, which keeps one edge per pair of namespaces. While a type is scanned,
 * Reader holds it in _from, so whatever a handle or a decoded signature names is charged to that
 * type. Violations then works on the finished edges alone, so a graph made by FromEdges is checked
 * in the same way without an assembly.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Cragmoor.Tests.Support;

/// <summary>
/// Which namespace of a compiled assembly uses which, read from its metadata rather than its source: base types,
/// interfaces, fields, signatures, attributes and every token in the method bodies, so a type reached without a
/// <c>using</c> line (a fully qualified name, a var, a call's return) counts too. A nested or compiler-made type
/// counts for the namespace of the type that holds it.
/// </summary>
internal sealed class NamespaceGraph
{
    /// <summary>
    /// Operand kind by opcode value, taken by reflection from the public static fields of OpCodes.
    /// Instructions needs it to know how many bytes follow each opcode. The key is a signed short,
    /// so two-byte opcodes have negative keys: 0xFE01 is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Holds no edge from a namespace to itself, since Add drops those. The value is only the
    /// example shown in a report; later pairs of types for the same edge are ignored.
    /// </summary>
    private readonly Dictionary<(string From, string To), (string FromType, string ToType)> _edges = new();

    private NamespaceGraph() { }

    /// <summary>Every namespace that holds a type of the assembly's own, under the prefix.</summary>
    public SortedSet<string> Namespaces { get; } = new(StringComparer.Ordinal);

    /// <summary>Each edge between two different namespaces, with the first pair of types found that makes it.</summary>
    public IReadOnlyDictionary<(string From, string To), (string FromType, string ToType)> Edges => _edges;

    /// <summary>The graph of an assembly's namespaces that start with the prefix (edges to others are left out).</summary>
    public static NamespaceGraph Read(string assemblyPath, string prefix)
    {
        var graph = new NamespaceGraph();
        // The PEReader owns the file stream and closes it on return. The metadata reader works on
        // its memory, so the graph may keep only strings, not handles or readers.
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        var reader = new Reader(md, pe, prefix, graph);
        // The scan must finish before edges are filtered: a target namespace counts as the
        // assembly's own only once one of its types has been scanned.
        foreach (var handle in md.TypeDefinitions) reader.ScanType(handle);
        // Another assembly may share the prefix (the platform's under the game's): only this one's namespaces stay.
        foreach (var edge in graph._edges.Keys.Where(e => !graph.Namespaces.Contains(e.To)).ToList()) graph._edges.Remove(edge);
        return graph;
    }

    /// <summary>
    /// Each edge that breaks the layers, as "From -> To: why, e.g. type uses type": one to a higher layer, or one
    /// inside a loop of namespaces of the same layer. Each group of <paramref name="loops"/> counts as one
    /// namespace, so the loop it names is allowed and any longer loop through it is not. A namespace the table
    /// does not place is reported too.
    /// </summary>
    public List<string> Violations(string[][] layers, params string[][] loops)
    {
        // Maps a namespace to its layer index, with 0 the lowest. Add throws if the table names a
        // namespace twice, so each has a single layer.
        var layerOf = new Dictionary<string, int>();
        for (int i = 0; i < layers.Length; i++)
            foreach (var ns in layers[i]) layerOf.Add(ns, i);
        // Each namespace starts as a group of its own, then the members of an allowed loop take
        // the loop's first name. With the loop {A, B}, both map to A, and an edge between them is
        // no longer an edge between groups.
        var group = new Dictionary<string, string>();
        foreach (var ns in layerOf.Keys) group[ns] = ns;
        foreach (var loop in loops)
            foreach (var ns in loop) group[ns] = loop[0];

        var found = new List<string>();
        foreach (var ns in Namespaces)
            if (!layerOf.ContainsKey(ns)) found.Add($"{ns}: in no layer; place it in the table");

        // Group-to-group edges that stay within one layer. These are enough to find the remaining
        // loops, because a loop across layers must climb somewhere, and that climb is reported by
        // itself.
        var sameLayer = new Dictionary<string, HashSet<string>>();
        foreach (var ((from, to), _) in _edges)
        {
            if (!layerOf.TryGetValue(from, out int a) || !layerOf.TryGetValue(to, out int b) || a != b) continue;
            if (group[from] == group[to]) continue;
            if (!sameLayer.TryGetValue(group[from], out var next)) sameLayer[group[from]] = next = new();
            next.Add(group[to]);
        }
        // Sorted by both names so that the report's order does not depend on the order of the
        // scan.
        foreach (var ((from, to), (fromType, toType)) in _edges.OrderBy(e => e.Key.From, StringComparer.Ordinal).ThenBy(e => e.Key.To, StringComparer.Ordinal))
        {
            // An edge with an unplaced end has no layers to compare; the namespace itself was
            // already reported above.
            if (!layerOf.TryGetValue(from, out int a) || !layerOf.TryGetValue(to, out int b)) continue;
            // Using a lower layer is allowed. A higher one is reported with layers counted from 1,
            // so index 0 using index 1 reads "uses layer 2 from layer 1". Within a layer, an edge
            // is in a loop when its target can get back to its source: A -> B and B -> A are both
            // reported, while A -> B alone is not.
            string? why = b > a ? $"uses layer {b + 1} from layer {a + 1}"
                : b == a && group[from] != group[to] && Reaches(sameLayer, group[to], group[from]) ? "closes a loop in its layer"
                : null;
            if (why is not null) found.Add($"{from} -> {to}: {why}, e.g. {fromType} uses {toType}");
        }
        return found;
    }

    /// <summary>
    /// Depth-first search over the groups. A group is pushed only when first seen, so the search
    /// ends even when the edges form loops. A start equal to the goal would be true at once, so the
    /// caller rules out edges within one group first.
    /// </summary>
    private static bool Reaches(Dictionary<string, HashSet<string>> edges, string start, string goal)
    {
        var seen = new HashSet<string> { start };
        var open = new Stack<string>();
        open.Push(start);
        while (open.Count > 0)
        {
            var at = open.Pop();
            if (at == goal) return true;
            if (!edges.TryGetValue(at, out var next)) continue;
            foreach (var n in next)
                if (seen.Add(n)) open.Push(n);
        }
        return false;
    }

    /// <summary>A graph from its edges, each made by a type "T" of each namespace.</summary>
    public static NamespaceGraph FromEdges(params (string From, string To)[] edges)
    {
        var graph = new NamespaceGraph();
        foreach (var (from, to) in edges)
        {
            graph.Namespaces.Add(from);
            graph.Namespaces.Add(to);
            graph.Add(from, from + ".T", to, to + ".T");
        }
        return graph;
    }

    /// <summary>
    /// The one place where edges are added, for scanned and hand-made graphs alike.
    /// </summary>
    private void Add(string fromNs, string fromType, string toNs, string toType)
    {
        if (fromNs == toNs) return;
        _edges.TryAdd((fromNs, toNs), (fromType, toType));
    }

    /// <summary>A type named by namespace and name, as found; Namespace is null for one outside the prefix.</summary>
    private readonly record struct Named(string? Namespace, string Name);

    /// <summary>
    /// Walks the metadata and is also the type provider for signature decoding: the decoder calls
    /// back into the Get methods, which record the types as they are met.
    /// </summary>
    private sealed class Reader : ISignatureTypeProvider<Named, object?>
    {
        private readonly MetadataReader _md;
        private readonly PEReader _pe;
        private readonly string _prefix;
        private readonly NamespaceGraph _graph;
        /// <summary>
        /// Names already worked out. Handles have meaning only within one metadata reader, so the
        /// cache belongs to this Reader.
        /// </summary>
        private readonly Dictionary<EntityHandle, Named> _names = new();
        private Named _from;

        public Reader(MetadataReader md, PEReader pe, string prefix, NamespaceGraph graph)
        {
            _md = md;
            _pe = pe;
            _prefix = prefix;
            _graph = graph;
        }

        public void ScanType(TypeDefinitionHandle handle)
        {
            // A nested type has its own definition and is scanned in its own turn, but Name gives
            // its outermost type, so its uses are charged there. A null namespace means outside
            // the prefix, and nothing it uses is recorded.
            _from = Name(handle);
            if (_from.Namespace is null) return;
            _graph.Namespaces.Add(_from.Namespace);
            var type = _md.GetTypeDefinition(handle);
            Use(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Use(_md.GetInterfaceImplementation(i).Interface);
            Attributes(type.GetCustomAttributes());
            Constraints(type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = _md.GetFieldDefinition(f);
                field.DecodeSignature(this, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = _md.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents()) Use(_md.GetEventDefinition(e).Type);
            foreach (var m in type.GetMethods()) ScanMethod(m);
        }

        private void ScanMethod(MethodDefinitionHandle handle)
        {
            var method = _md.GetMethodDefinition(handle);
            method.DecodeSignature(this, null);
            Attributes(method.GetCustomAttributes());
            Constraints(method.GetGenericParameters());
            foreach (var p in method.GetParameters()) Attributes(_md.GetParameter(p).GetCustomAttributes());
            // Abstract and extern methods have no IL body, and their address is 0. Their signature
            // and attributes have been counted by now.
            if (method.RelativeVirtualAddress == 0) return;
            var body = _pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil) Standalone(body.LocalSignature);
            // Only a catch region has a catch type; for finally and fault the handle is nil, which
            // Use ignores.
            foreach (var region in body.ExceptionRegions) Use(region.CatchType);
            Instructions(body.GetILReader());
        }

        /// <summary>
        /// Steps through the IL without interpreting it. Each operand must be passed by its exact
        /// size, or operand bytes would be read as opcodes from there on.
        /// </summary>
        private void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE introduces a two-byte opcode. The cast wraps to the negative value used as
                // key in Operands.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        // A switch holds a count and then that many four-byte targets: with 3
                        // targets, 4 bytes are read and 12 skipped.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                        Use(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSig: Standalone((StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32())); break;
                    // The other operands take four bytes, such as long branch targets, int
                    // constants, string tokens and 32-bit floats.
                    default: il.Offset += 4; break;
                }
            }
        }

        private void Standalone(StandaloneSignatureHandle handle)
        {
            var sig = _md.GetStandaloneSignature(handle);
            // Method bodies keep their locals in such a signature, and calli names the signature
            // it calls; the two need different decoders.
            if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(this, null);
            else sig.DecodeMethodSignature(this, null);
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes) Use(_md.GetCustomAttribute(a).Constructor);
        }

        private void Constraints(GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
                foreach (var c in _md.GetGenericParameter(p).GetConstraints())
                    Use(_md.GetGenericParameterConstraint(c).Type);
        }

        /// <summary>Records every type a handle names: a type, a member's holder and signature, a generic's arguments.</summary>
        private void Use(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference:
                    Reached(Name(handle));
                    break;
                case HandleKind.TypeSpecification:
                    _md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    Reached(Name(_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.MethodDefinition:
                    Reached(Name(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.MemberReference:
                    var member = _md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may be a generic instantiation, so it goes through Use again,
                    // which decodes it and records its type arguments.
                    Use(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var generic = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Use(generic.Method);
                    // Records the type arguments of the call, such as T in a call to M<T>; the
                    // method itself was handled just before.
                    generic.DecodeSignature(this, null);
                    break;
            }
        }

        private void Reached(Named to)
        {
            // _from has a namespace here, because ScanType returns early when it has none.
            if (to.Namespace is not null) _graph.Add(_from.Namespace!, _from.Name, to.Namespace, to.Name);
        }

        /// <summary>The outermost type's namespace and name; a type outside the prefix has no namespace here.</summary>
        private Named Name(EntityHandle handle)
        {
            if (_names.TryGetValue(handle, out var known)) return known;
            Named named;
            if (handle.Kind == HandleKind.TypeDefinition)
            {
                var type = _md.GetTypeDefinition((TypeDefinitionHandle)handle);
                var outer = type.GetDeclaringType();
                // Metadata leaves a nested type's own namespace empty, so the name is sought
                // outward until a type with no declaring type is found.
                named = !outer.IsNil ? Name(outer) : Own(_md.GetString(type.Namespace), _md.GetString(type.Name));
            }
            else
            {
                var type = _md.GetTypeReference((TypeReferenceHandle)handle);
                // A reference to a nested type has the reference to its enclosing type as scope,
                // which plays the part of the declaring type above.
                named = type.ResolutionScope.Kind == HandleKind.TypeReference
                    ? Name(type.ResolutionScope)
                    : Own(_md.GetString(type.Namespace), _md.GetString(type.Name));
            }
            _names[handle] = named;
            return named;
        }

        private Named Own(string ns, string name)
        {
            // The dot keeps out names that merely begin alike: for prefix A.B, both A.B and A.B.C
            // match, but A.BC does not.
            bool ours = ns == _prefix || ns.StartsWith(_prefix + ".", StringComparison.Ordinal);
            return new Named(ours ? ns : null, ns.Length == 0 ? name : $"{ns}.{name}");
        }

        // Decoding a signature reports each type it names; what it returns is only for the decoder's shape.
        public Named GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Note(Name(handle));
        public Named GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Note(Name(handle));

        public Named GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        private Named Note(Named named)
        {
            Reached(named);
            return named;
        }

        /// <summary>
        /// The default value has a null namespace, so it never makes an edge; generic parameters
        /// use it too and therefore need no decoding context.
        /// </summary>
        public Named GetPrimitiveType(PrimitiveTypeCode typeCode) => default;
        public Named GetSZArrayType(Named elementType) => elementType;
        public Named GetArrayType(Named elementType, ArrayShape shape) => elementType;
        public Named GetByReferenceType(Named elementType) => elementType;
        public Named GetPointerType(Named elementType) => elementType;
        public Named GetPinnedType(Named elementType) => elementType;
        /// <summary>
        /// The type arguments need no handling here: the decoder has already asked for each of
        /// them, and Note recorded them then.
        /// </summary>
        public Named GetGenericInstantiation(Named genericType, ImmutableArray<Named> typeArguments) => genericType;
        public Named GetGenericMethodParameter(object? context, int index) => default;
        public Named GetGenericTypeParameter(object? context, int index) => default;
        public Named GetFunctionPointerType(MethodSignature<Named> signature) => default;
        public Named GetModifiedType(Named modifier, Named unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
