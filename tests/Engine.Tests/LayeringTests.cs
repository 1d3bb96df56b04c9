using System.Reflection;
using System.Xml.Linq;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Tests;

/// <summary>
/// The layers the build keeps apart: only the back end uses MonoGame, only the physics bridge sees
/// Jitter2, the engine knows nothing of the game. The project files say who may reference what; the
/// compiled engine shows what it really uses.
/// </summary>
public sealed class LayeringTests
{
    private static readonly Assembly Engine = typeof(World).Assembly;

    private static readonly string[] s_monoGame = ["MonoGame.Framework", "FontStashSharp"];

    [Fact]
    public void TheEngineUsesNeitherMonoGameNorTheGame()
    {
        foreach (var reference in Engine.GetReferencedAssemblies())
        {
            Assert.DoesNotContain(reference.Name!, s_monoGame);
            Assert.False(reference.Name!.StartsWith("DeepStrike.", StringComparison.Ordinal), $"the engine references {reference.Name}");
        }
        foreach (var reference in typeof(LayeringTests).Assembly.GetReferencedAssemblies())
            Assert.NotEqual("DeepStrike.Game", reference.Name);
    }

    [Fact]
    public void NoPublicPartOfTheEngineShowsAJitterType()
    {
        var leaks = new List<string>();
        foreach (var type in Engine.GetExportedTypes())
        {
            Check(type.BaseType, type.FullName!);
            foreach (var i in type.GetInterfaces()) Check(i, type.FullName!);
            const BindingFlags visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var member in type.GetMembers(visible))
            {
                var where = $"{type.FullName}.{member.Name}";
                switch (member)
                {
                    case FieldInfo f when f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly:
                        Check(f.FieldType, where);
                        break;
                    case PropertyInfo p when Visible(p.GetMethod) || Visible(p.SetMethod):
                        Check(p.PropertyType, where);
                        break;
                    case MethodBase m when Visible(m):
                        if (m is MethodInfo mi) Check(mi.ReturnType, where);
                        foreach (var p in m.GetParameters()) Check(p.ParameterType, where);
                        break;
                    case EventInfo e when Visible(e.AddMethod):
                        Check(e.EventHandlerType, where);
                        break;
                }
            }
        }
        Assert.True(leaks.Count == 0, "Jitter2 types in the engine's public face: " + string.Join(", ", leaks));

        void Check(Type? t, string where)
        {
            if (t is null) return;
            if (t.HasElementType) { Check(t.GetElementType(), where); return; }
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Check(a, where);
            if (t.Assembly.GetName().Name == "Jitter2") leaks.Add($"{where} ({t.Name})");
        }

        static bool Visible(MethodBase? m) => m is not null && (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly);
    }

    public static TheoryData<string, string[]> MayReference => new()
    {
        // package, the projects allowed to name it
        // The benchmark's empty window is the yardstick of the game's cold start: MonoGame bare.
        { "MonoGame.Framework.DesktopGL", ["Engine.Backend", "EmptyWindow"] },
        { "FontStashSharp.MonoGame", ["Engine.Backend"] },
        // The engine's physics bridge; the engine's own tests and the benchmark's raw-physics yardstick look inside it.
        { "Jitter2", ["Engine", "Engine.Tests", "Bench"] },
    };

    [Theory]
    [MemberData(nameof(MayReference))]
    public void OnlyTheProjectsOfALayerReferenceItsPackage(string package, string[] allowed)
    {
        var root = RepositoryRoot();
        if (root is null) return; // tests copied away from their sources: nothing to read
        var users = new List<string>();
        foreach (var project in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            if (project.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (var reference in XDocument.Load(project).Descendants("PackageReference"))
                if ((string?)reference.Attribute("Include") == package) users.Add(Path.GetFileNameWithoutExtension(project));
        }
        users.Sort(StringComparer.Ordinal);
        Assert.NotEmpty(users);
        foreach (var user in users) Assert.Contains(user, allowed);
    }

    [Fact]
    public void TheEnginesJitterReferenceStopsAtTheEngine()
    {
        var root = RepositoryRoot();
        if (root is null) return;
        var engine = XDocument.Load(Path.Combine(root, "src", "Engine", "Engine.csproj"));
        var jitter = engine.Descendants("PackageReference").Single(r => (string?)r.Attribute("Include") == "Jitter2");
        // Without this the game and the App could name Jitter2 types through the engine.
        Assert.Equal("compile", (string?)jitter.Attribute("PrivateAssets"));
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DeepStrike.slnx"))) return dir.FullName;
        return null;
    }
}
