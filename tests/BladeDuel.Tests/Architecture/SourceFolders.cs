using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace BladeDuel.Tests.Architecture;

/// <summary>
/// Which folder of src/Game each compiled type of an assembly was written in, read from the assembly's portable PDB:
/// a method's sequence points name its source file, and a type without code (an enum, an interface, a plain record of
/// constants) is listed in the PDB's type-documents table. Lambdas, iterators and other compiler-made types land in
/// the folder of the code they came from; a nested type without code of its own takes its outer type's folders.
/// The game's classes share the global namespace, so the folder is the only room a type has.
/// </summary>
public sealed class SourceFolders
{
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
    private static readonly Regex FolderOf = new(@"[/\\]src[/\\]Game[/\\]([^/\\]+)[/\\]", RegexOptions.Compiled);

    private readonly Dictionary<Type, HashSet<string>> _folders = new();

    public Assembly Assembly { get; }

    public SourceFolders(Assembly assembly)
    {
        Assembly = assembly;
        string pdbPath = Path.ChangeExtension(assembly.Location, ".pdb");
        if (!File.Exists(pdbPath)) throw new FileNotFoundException($"The architecture tests read {pdbPath}; build with portable symbols.", pdbPath);
        using var peStream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(peStream);
        var md = pe.GetMetadataReader();
        using var pdbStream = File.OpenRead(pdbPath);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(pdbStream);
        var pdb = provider.GetMetadataReader();

        var byHandle = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        void Add(TypeDefinitionHandle type, DocumentHandle doc)
        {
            var m = FolderOf.Match(pdb.GetString(pdb.GetDocument(doc).Name));
            if (!m.Success) return;
            if (!byHandle.TryGetValue(type, out var set)) byHandle[type] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(m.Groups[1].Value);
        }

        foreach (var method in md.MethodDefinitions)
        {
            var type = md.GetMethodDefinition(method).GetDeclaringType();
            var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
            if (info.SequencePointsBlob.IsNil) continue;
            foreach (var point in info.GetSequencePoints()) Add(type, point.Document);
        }
        foreach (var handle in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(handle);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            var blob = pdb.GetBlobReader(cdi.Value);
            while (blob.RemainingBytes > 0) Add((TypeDefinitionHandle)cdi.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }

        foreach (var typeHandle in md.TypeDefinitions)
        {
            if (MetadataTokens.GetRowNumber(typeHandle) == 1) continue; // the module's own <Module> type
            var type = assembly.ManifestModule.ResolveType(MetadataTokens.GetToken(typeHandle));
            var folders = new HashSet<string>(StringComparer.Ordinal);
            // A nested type without code of its own (a nested enum or record of values) is where its outer type is.
            for (var h = typeHandle; !h.IsNil; h = md.GetTypeDefinition(h).GetDeclaringType())
            {
                if (byHandle.TryGetValue(h, out var set)) { folders.UnionWith(set); break; }
            }
            if (folders.Count > 0) _folders[type] = folders;
        }
    }

    /// <summary>The folders <paramref name="type"/> has source in (more than one only for a partial type split
    /// across folders); empty for types the compiler made up on its own.</summary>
    public IReadOnlyCollection<string> Of(Type type) =>
        _folders.TryGetValue(type, out var set) ? set : Array.Empty<string>();

    /// <summary>Every folder that holds source of some type.</summary>
    public IReadOnlyCollection<string> Folders => _folders.Values.SelectMany(s => s).Distinct().Order(StringComparer.Ordinal).ToArray();

    /// <summary>The types written in any of <paramref name="folders"/>, leaving out those the compiler made for
    /// lambdas, iterators and the like (ArchUnitNET counts what they refer to for the method they came from).</summary>
    public IReadOnlyList<Type> TypesIn(params string[] folders) =>
        _folders.Where(kv => kv.Value.Overlaps(folders) && !MadeByCompiler(kv.Key)).Select(kv => kv.Key).ToArray();

    private static bool MadeByCompiler(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
            if (t.Name.Contains('<') || t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return true;
        return false;
    }
}
