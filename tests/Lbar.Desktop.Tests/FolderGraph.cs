/*
 * Builds a graph of which folder uses which, and finds the groups that use each other in a circle.
 * Read fills it from an assembly's metadata and IL, and AddUsings then adds edges from source text
 * to the same _uses dictionary. Inside Read, TypesUsedBy sends handles through SignatureContext
 * and signatures through Collector, both adding to one shared set of types, which FolderOf reduces
 * to folders. Tangles, Loop and Describe only read the finished graph, so call them after
 * everything has been added.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Lbar.Desktop.Tests;

/// <summary>
/// Which folder of a compiled project uses which, read from the assembly itself: every type's base type,
/// interfaces, generic constraints, member signatures, attributes, locals, caught exceptions and every
/// type, method and field its IL names. Namespaces follow folders, so a type's folder is the first
/// namespace part under the project's root namespace (nested and compiler-made types count for the type
/// they sit in). What the compiler folds away — constants, enum members in a switch, nameof — leaves no
/// trace, which is why signatures and locals are read too, and why the using directives of the sources are
/// added: the build refuses an unused one, so each names a folder the file really uses.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>The folder of the types straight in the root namespace.</summary>
    public const string Root = "(root)";

    /// <summary>
    /// Maps each opcode to its kind of operand, which tells Instructions how many bytes follow it.
    /// Keys are signed 16-bit values, so two-byte opcodes are negative: 0xFE01 is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Using folder, then used folder, then the notes on who uses it. PathBack and
    /// StronglyConnected look up each used folder as an outer key, so it needs an entry of its own
    /// even when it uses nothing.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, SortedSet<string>>> _uses = new(StringComparer.Ordinal);

    private FolderGraph()
    {
    }

    /// <summary>The folders, each with the folders it uses and, for each of those, the types that use them.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, SortedSet<string>>> Uses => _uses;

    /// <summary>
    /// Makes one pass over the assembly's type definitions. The graph keeps only strings, so the
    /// file can be closed on return.
    /// </summary>
    public static FolderGraph Read(string assemblyPath, string rootNamespace)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var graph = new FolderGraph();
        foreach (var handle in reader.TypeDefinitions)
        {
            string? from = FolderOf(reader, handle, rootNamespace);
            // Types outside the root namespace, such as the metadata's <Module> entry, have no
            // folder and are left out.
            if (from is null) continue;
            // Added before any use is known, so a folder that uses nothing is still in the graph.
            graph._uses.TryAdd(from, new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal));
            string typeName = NameOf(reader, handle);
            foreach (var used in TypesUsedBy(reader, pe, handle))
            {
                string? to = FolderOf(reader, used, rootNamespace);
                // A null folder lies outside the project. Uses within one folder are dropped too,
                // so no folder ever points at itself.
                if (to is null || to == from) continue;
                var edges = graph._uses[from];
                // The sorted set merges repeats, such as two nested types of one class using the
                // same type, and keeps reports in a stable order.
                if (!edges.TryGetValue(to, out var by)) edges[to] = by = new SortedSet<string>(StringComparer.Ordinal);
                by.Add(typeName + " -> " + NameOf(reader, used));
            }
        }
        return graph;
    }

    /// <summary>
    /// Adds what the sources under <paramref name="sourceFolder"/> name in their using directives (plain,
    /// static or aliased) to the uses read from the compiled code; a file's folder is its namespace's.
    /// </summary>
    public void AddUsings(string sourceFolder, string rootNamespace)
    {
        // The name must start at the beginning of a line, so indented using statements in method
        // bodies don't match. From "using static Lbar.Desktop.Host.Thing;" the group takes
        // "Lbar.Desktop.Host.Thing".
        var name = new System.Text.RegularExpressions.Regex(@"^(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?<ns>[\w.]+)\s*;", System.Text.RegularExpressions.RegexOptions.Multiline);
        // Matches a file-scoped namespace only; a file without one adds nothing.
        var declared = new System.Text.RegularExpressions.Regex(@"^namespace\s+(?<ns>[\w.]+)\s*;", System.Text.RegularExpressions.RegexOptions.Multiline);
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceFolder, file);
            // Build output directly under the source folder is passed over, so generated sources
            // add no edges.
            if (relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            if (declared.Match(text) is not { Success: true } own || FolderOf(own.Groups["ns"].Value, rootNamespace) is not { } from) continue;
            // Only the file's own folder gets an entry here; the folders it names are expected to
            // have theirs from Read or from files of their own.
            _uses.TryAdd(from, new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal));
            foreach (System.Text.RegularExpressions.Match m in name.Matches(text))
            {
                // The type name may stay on the end, because FolderOf looks only at the first part
                // after the root namespace.
                string used = m.Groups["ns"].Value;
                // A static or aliased using may name a type: its namespace is what is before it.
                if (FolderOf(used, rootNamespace) is not { } to || to == from) continue;
                if (!_uses[from].TryGetValue(to, out var by)) _uses[from][to] = by = new SortedSet<string>(StringComparer.Ordinal);
                by.Add(relative.Replace(Path.DirectorySeparatorChar, '/') + " -> using " + used);
            }
        }
    }

    /// <summary>
    /// The groups of folders that reach each other through their uses (each in name order); none when the
    /// arrows point one way.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> Tangles() =>
        StronglyConnected().Where(c => c.Count > 1).Select(c => (IReadOnlyList<string>)[.. c.Order(StringComparer.Ordinal)]).ToList();

    /// <summary>A shortest loop through the tangle's first folder, as a path that ends where it starts.</summary>
    public IReadOnlyList<string> Loop(IReadOnlyList<string> tangle) => PathBack(tangle[0], tangle.ToHashSet(StringComparer.Ordinal));

    /// <summary>Every folder and what it uses, one line each, for a person to read.</summary>
    public string Describe() => string.Join("\n", _uses.OrderBy(u => u.Key, StringComparer.Ordinal)
        .Select(u => $"{u.Key} -> {string.Join(", ", u.Value.Keys.Order(StringComparer.Ordinal))}"));

    /// <summary>The shortest loop from the folder back to itself that stays inside the given folders.</summary>
    private List<string> PathBack(string start, HashSet<string> within)
    {
        // Breadth-first search: each folder remembers which one reached it first, so the first way
        // back to the start is a shortest one.
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            string at = queue.Dequeue();
            // Name order makes the choice between equally short loops the same on every run.
            foreach (var next in _uses[at].Keys.Where(within.Contains).Order(StringComparer.Ordinal))
            {
                if (next == start)
                {
                    var path = new List<string> { start };
                    // Walks back from the last folder, inserting each step just after the start.
                    // For A -> B -> C -> A it begins at C: [A, C], then [A, B, C], and the closing
                    // A is added last.
                    for (string step = at; step != start; step = cameFrom[step]) path.Insert(1, step);
                    path.Add(start);
                    return path;
                }
                // TryAdd fails for a folder already reached, which keeps its first, shortest way
                // and stops the search from circling.
                if (cameFrom.TryAdd(next, at)) queue.Enqueue(next);
            }
        }
        // In a group from Tangles every folder has a way back, so this is reached only when the
        // start lies on no loop within the given folders.
        throw new InvalidOperationException($"{start} is in a loop yet no path leads back to it");
    }

    /// <summary>
    /// Splits all folders into groups whose members can reach each other. A folder in no circle
    /// forms a group of one, which Tangles filters out.
    /// </summary>
    private List<List<string>> StronglyConnected()
    {
        // Tarjan's algorithm; the graph is a few dozen folders, so recursion depth is no concern.
        int counter = 0;
        // The order in which folders are first visited; having an entry here also marks a folder
        // as visited.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // The smallest visit number known to be reachable from a folder within the groups still
        // open.
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        // Visited folders whose group is not closed yet; onStack holds the same names for quick
        // lookup.
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var components = new List<List<string>>();

        // With A -> B, B -> A and B -> C, A gets 0, B 1 and C 2. C closes alone, B's low falls to
        // 0 through A, and A then pops both as one group.
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in _uses[v].Keys)
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    // Only a folder still on the stack can share v's group. One already popped
                    // belongs to a closed group, and counting it would join groups that are linked
                    // one way only.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            // A lower number means v can reach an earlier folder, so it stays on the stack for
            // that folder to collect.
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string popped;
            // Everything above v on the stack belongs to its group, and v itself comes off last.
            do
            {
                popped = stack.Pop();
                onStack.Remove(popped);
                component.Add(popped);
            }
            while (popped != v);
            components.Add(component);
        }

        // One start may not reach every folder, so each unvisited one begins a search of its own.
        foreach (var v in _uses.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v)) Visit(v);
        }
        return components;
    }

    /// <summary>
    /// Climbs to the outermost type first, because metadata leaves the namespace of a nested type
    /// empty.
    /// </summary>
    private static string? FolderOf(MetadataReader reader, TypeDefinitionHandle handle, string rootNamespace)
    {
        var type = reader.GetTypeDefinition(handle);
        while (type.GetDeclaringType() is { IsNil: false } outer) type = reader.GetTypeDefinition(outer);
        return FolderOf(reader.GetString(type.Namespace), rootNamespace);
    }

    /// <summary>
    /// With root "Lbar.Desktop": the root itself gives Root, "Lbar.Desktop.Host.Inner" gives
    /// "Host", and "Lbar.DesktopTools" gives null because a dot must follow the root.
    /// </summary>
    private static string? FolderOf(string ns, string rootNamespace)
    {
        if (ns == rootNamespace) return Root;
        if (!ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal)) return null;
        string rest = ns[(rootNamespace.Length + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// Names the outermost type, so closures and other nested types are reported under the class
    /// that holds them.
    /// </summary>
    private static string NameOf(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        while (type.GetDeclaringType() is { IsNil: false } outer) type = reader.GetTypeDefinition(outer);
        return reader.GetString(type.Name);
    }

    /// <summary>
    /// Collects types defined in this assembly only. The result may include the type itself or its
    /// neighbours, which Read drops by comparing folders.
    /// </summary>
    private static HashSet<TypeDefinitionHandle> TypesUsedBy(MetadataReader reader, PEReader pe, TypeDefinitionHandle handle)
    {
        var found = new HashSet<TypeDefinitionHandle>();
        var provider = new Collector(found);
        var context = new SignatureContext(reader, provider, found);
        var type = reader.GetTypeDefinition(handle);

        context.Entity(type.BaseType);
        foreach (var i in type.GetInterfaceImplementations()) context.Entity(reader.GetInterfaceImplementation(i).Interface);
        context.GenericParameters(type.GetGenericParameters());
        context.Attributes(type.GetCustomAttributes());
        foreach (var f in type.GetFields())
        {
            var field = reader.GetFieldDefinition(f);
            // Decoded for its side effect: the provider adds the types it meets to found, and the
            // returned value is ignored. The generic context can be null because type parameters
            // are not resolved.
            field.DecodeSignature(provider, null);
            context.Attributes(field.GetCustomAttributes());
        }
        foreach (var p in type.GetProperties())
        {
            var property = reader.GetPropertyDefinition(p);
            property.DecodeSignature(provider, null);
            context.Attributes(property.GetCustomAttributes());
        }
        // An event stores a handle to its delegate type rather than a signature, so it goes
        // through Entity.
        foreach (var e in type.GetEvents()) context.Entity(reader.GetEventDefinition(e).Type);
        foreach (var m in type.GetMethods())
        {
            var method = reader.GetMethodDefinition(m);
            method.DecodeSignature(provider, null);
            context.Attributes(method.GetCustomAttributes());
            context.GenericParameters(method.GetGenericParameters());
            foreach (var p in method.GetParameters()) context.Attributes(reader.GetParameter(p).GetCustomAttributes());
            // Abstract and interface methods without a body have address 0, and there is no IL to
            // read.
            if (method.RelativeVirtualAddress == 0) continue;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
            {
                reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
            }
            // Finally, fault and filter regions have a nil catch type, which Entity passes over.
            foreach (var region in body.ExceptionRegions) context.Entity(region.CatchType);
            context.Instructions(body.GetILReader());
        }
        return found;
    }

    private sealed class SignatureContext(MetadataReader reader, Collector provider, HashSet<TypeDefinitionHandle> found)
    {
        /// <summary>
        /// Takes a metadata handle of any kind and notes the types behind it, calling itself for
        /// handles that wrap others. Nil is normal, for example as the base type of an interface.
        /// </summary>
        public void Entity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    found.Add((TypeDefinitionHandle)handle);
                    break;
                // Constructed types such as a list or an array of X; decoding the signature
                // reaches X.
                case HandleKind.TypeSpecification:
                    reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(provider, null);
                    break;
                // Only the declaring type is noted here; the types in the method's signature count
                // as uses of that declaring type when it is read itself.
                case HandleKind.MethodDefinition:
                    found.Add(reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    found.Add(reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                // A member of a constructed generic type or of another assembly. The parent may
                // hold type arguments from this assembly, and so may the signature.
                case HandleKind.MemberReference:
                    var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(provider, null);
                    else member.DecodeFieldSignature(provider, null);
                    break;
                // A call of a generic method: first the method, then its type arguments.
                case HandleKind.MethodSpecification:
                    var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(instantiation.Method);
                    instantiation.DecodeSignature(provider, null);
                    break;
                default:
                    // Type references name other assemblies; signatures for indirect calls carry no type of their own.
                    break;
            }
        }

        public void Attributes(CustomAttributeHandleCollection attributes)
        {
            // The constructor leads to the attribute's type; the argument values are not read.
            foreach (var a in attributes) Entity(reader.GetCustomAttribute(a).Constructor);
        }

        public void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
            {
                foreach (var c in reader.GetGenericParameter(g).GetConstraints()) Entity(reader.GetGenericParameterConstraint(c).Type);
            }
        }

        /// <summary>
        /// Steps through a method's IL and follows each operand that names a type, method or field.
        /// Every case must consume exactly its operand's bytes, or the next operand byte would be
        /// read as an opcode.
        /// </summary>
        public void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode: 0xFE then 0x01 gives 0xFE01, the key -511.
                // Unchecked keeps the cast from throwing where overflow checks are on.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                // Without a known operand size the rest of the method can't be read, so an unknown
                // opcode stops the whole reading.
                if (!OperandTypes.TryGetValue(code, out var operand)) throw new InvalidOperationException($"opcode {code:X} at {il.Offset} of {il.Length}");
                switch (operand)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        // A count comes first, then four bytes for each target: three targets take
                        // 4 + 12 = 16 bytes.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    // Branch offsets, numbers and tokens that are not followed take four bytes
                    // each.
                    case OperandType.InlineBrTarget:
                    case OperandType.InlineI:
                    case OperandType.InlineSig:
                    case OperandType.InlineString:
                    case OperandType.ShortInlineR:
                        il.Offset += 4;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    // Opcodes without an operand, such as ret, leave nothing to skip.
                    default:
                        break;
                }
            }
        }
    }

    /// <summary>Decodes signatures only to note each type of this assembly they name; the decoded shape itself is thrown away.</summary>
    private sealed class Collector(HashSet<TypeDefinitionHandle> found) : ISignatureTypeProvider<bool, object?>
    {
        /// <summary>
        /// The only callback that records a type; the boolean from Add is just a filler for the
        /// decoded shape.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => found.Add(handle);

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;

        /// <summary>
        /// Decodes the nested signature with this same provider, so types inside it are recorded as
        /// well.
        /// </summary>
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        /// <summary>
        /// The decoder handles the element type before calling this, so X in an array of X is
        /// already recorded. The same holds for the references, pointers and generic instantiations
        /// below.
        /// </summary>
        public bool GetArrayType(bool elementType, ArrayShape shape) => false;

        public bool GetByReferenceType(bool elementType) => false;

        public bool GetFunctionPointerType(MethodSignature<bool> signature) => false;

        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => false;

        public bool GetGenericMethodParameter(object? genericContext, int index) => false;

        public bool GetGenericTypeParameter(object? genericContext, int index) => false;

        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => false;

        public bool GetPinnedType(bool elementType) => false;

        public bool GetPointerType(bool elementType) => false;

        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;

        public bool GetSZArrayType(bool elementType) => false;
    }
}
