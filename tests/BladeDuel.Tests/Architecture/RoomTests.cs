using System.Reflection;
using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Fluent.Syntax.Elements.Types;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Morvane;
using Xunit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using Assembly = System.Reflection.Assembly;
using Type = System.Type;

namespace BladeDuel.Tests.Architecture;

/// <summary>
/// Who may refer to whom. The engine knows no game; the shared library (anim/) knows no game folder; only the
/// builders (content/, dev/, lab/) know the builders. The game's folders are read from its PDB (<see cref="SourceFolders"/>),
/// and the references between compiled types from ArchUnitNET, so a reference in a lambda or an iterator counts too.
/// A constant is copied into its user by the compiler and leaves no reference behind, so constants alone slip past.
/// </summary>
public class RoomTests
{
    private static readonly Assembly GameAssembly = typeof(GameManager).Assembly;
    private static readonly Assembly EngineAssembly = typeof(Engine.GameObject).Assembly;
    private static readonly SourceFolders Folders = new(GameAssembly);
    private static readonly ArchUnitNET.Domain.Architecture Code = new ArchLoader().LoadAssemblies(GameAssembly, EngineAssembly).Build();

    private const string SharedLibrary = "anim";
    private static readonly string[] Builders = { "content", "dev", "lab" };

    private static GivenTypesConjunction In(params string[] folders) => Types().That().Are(Folders.TypesIn(folders));

    private static string[] GameFoldersBut(params string[] but) => Folders.Folders.Except(but).ToArray();

    public static TheoryData<string> FoldersBelowTheBuilders() => new(GameFoldersBut(Builders));

    [Fact]
    public void The_engine_refers_to_no_project_above_it()
    {
        var above = new[] { GameAssembly.GetName().Name!, "App", "Lab", "Engine.Raylib", "Raylib-cs" };
        Assert.Empty(EngineAssembly.GetReferencedAssemblies().Select(a => a.Name!).Intersect(above));
        Types().That().ResideInAssembly(EngineAssembly).Should().NotDependOnAny(Types().That().ResideInAssembly(GameAssembly))
            .Check(Code);
    }

    [Fact]
    public void The_shared_library_refers_to_the_engine_only()
    {
        In(SharedLibrary).Should().NotDependOnAny(In(GameFoldersBut(SharedLibrary)))
            .Because("the tweens, Utils and Singleton are the maker's library that any game of theirs uses").Check(Code);
    }

    [Theory]
    [MemberData(nameof(FoldersBelowTheBuilders))]
    public void Only_the_builders_know_the_builders(string folder)
    {
        In(folder).Should().NotDependOnAny(In(Builders))
            .Because("content/, dev/ and lab/ build scenes and tools out of the game, not the other way round").Check(Code);
    }

    [Fact]
    public void A_reference_into_a_builder_is_seen_where_one_is_known_to_be()
    {
        // The developer tools build their demo scenes from content/; a map or loader that lost types would miss it.
        Assert.False(In("dev").Should().NotDependOnAny(In("content")).HasNoViolations(Code));
    }

    [Theory]
    [InlineData(typeof(Utils), "anim")]
    [InlineData(typeof(Singleton<>), "anim")]
    [InlineData(typeof(ELimbKind), "fight")]             // an enum: no code, found through the PDB's type documents
    [InlineData(typeof(FightTuning.HitSequence), "fight")]
    [InlineData(typeof(Scenes), "game")]                  // nothing but constants
    [InlineData(typeof(SceneContent), "content")]
    [InlineData(typeof(UiArt), "ui")]
    public void Each_type_is_placed_in_the_folder_it_is_written_in(Type type, string folder)
    {
        Assert.Equal(new[] { folder }, Folders.Of(type));
    }

    [Fact]
    public void Every_subsystem_folder_is_found()
    {
        Assert.Subset(Folders.Folders.ToHashSet(),
            new HashSet<string> { "anim", "audio", "content", "dev", "fight", "game", "lab", "rewards", "services", "shop", "ui" });
    }
}
