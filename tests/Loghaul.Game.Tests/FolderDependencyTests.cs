using System.Text.RegularExpressions;

namespace Loghaul.Game.Tests;

/// <summary>
/// The game's folders use each other in one direction only, the order of src/Loghaul.Game/README.md. A type named in a
/// folder's code must be declared in that folder or in one above it in the order. The check reads the sources: it sees
/// the top-level types each folder declares and the capitalised names each file uses as types (not a member access, a
/// call, or a name being declared), so it holds the rule without compiling. A name written with its namespace in front
/// goes unseen; the code names types by their using directives.
/// </summary>
public partial class FolderDependencyTests
{
    /// <summary>The folders from the bottom up; each may use the ones before it. The root may use all of them.</summary>
    public static readonly string[] Order =
        ["data", "art", "audio", "monetization", "settings", "level_play", "environment", "crane", "ui", "world", "autoplay", "benchmark"];

    /// <summary>Standalone folders: they use no other folder, and only the root uses them.</summary>
    public static readonly string[] Standalone = ["legacy"];

    private const string Root = "(root)";

    private static bool MayUse(string from, string to)
    {
        if (from == Root) return true;
        if (Standalone.Contains(from) || Standalone.Contains(to)) return false;
        int f = Array.IndexOf(Order, from), t = Array.IndexOf(Order, to);
        return f >= 0 && t >= 0 && t < f;
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex("@\"(?:\"\"|[^\"])*\"|\"(?:\\\\.|[^\"\\\\\\n])*\"|'(?:\\\\.|[^'\\\\\\n])'")]
    private static partial Regex Literal();

    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|partial|readonly|file|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Za-z_]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"(?<![.\w])[A-Z]\w*\b")]
    private static partial Regex CapitalName();

    [GeneratedRegex(@"^\s*\(")]
    private static partial Regex CallFollows();

    [GeneratedRegex(@"\bnew\s+$")]
    private static partial Regex NewBefore();

    [GeneratedRegex(@"[\w>\]?]\s+$")]
    private static partial Regex TypeBefore();

    [GeneratedRegex(@"\b(?:new|is|as|in|out|ref|return|case|using|static|where|typeof|nameof|await|throw|yield)\s+$")]
    private static partial Regex KeywordBefore();

    [GeneratedRegex(@"^\s*[=;,){]")]
    private static partial Regex DeclarationFollows();

    private static string Code(string source) => Literal().Replace(LineComment().Replace(BlockComment().Replace(source, ""), ""), "\"\"");

    /// <summary>Every use of a type declared in another folder, as (from folder, to folder, where and what).</summary>
    public static List<(string from, string to, string where)> CrossFolderUses(IReadOnlyDictionary<string, string> sources)
    {
        string FolderOf(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : Root;
        var code = sources.ToDictionary(s => s.Key, s => Code(s.Value));
        var declared = new Dictionary<string, HashSet<string>>();
        foreach (var (path, text) in code)
            foreach (Match m in TopLevelType().Matches(text))
            {
                if (!declared.TryGetValue(m.Groups[1].Value, out var set)) declared[m.Groups[1].Value] = set = [];
                set.Add(FolderOf(path));
            }
        var uses = new List<(string, string, string)>();
        foreach (var (path, text) in code)
        {
            string from = FolderOf(path);
            foreach (Match m in CapitalName().Matches(text))
            {
                // A name declared in two folders is ambiguous here; the compiler keeps such names apart.
                if (!declared.TryGetValue(m.Value, out var folders) || folders.Count != 1) continue;
                string to = folders.First();
                if (to == from) continue;
                var before = text.AsSpan(0, m.Index).ToString();
                var after = text.AsSpan(m.Index + m.Length).ToString();
                if (CallFollows().IsMatch(after) && !NewBefore().IsMatch(before)) continue;
                if (DeclarationFollows().IsMatch(after) && TypeBefore().IsMatch(before) && !KeywordBefore().IsMatch(before)) continue;
                int line = text.AsSpan(0, m.Index).Count('\n') + 1;
                uses.Add((from, to, $"{path}:{line} {m.Value}"));
            }
        }
        return uses;
    }

    private static string GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Loghaul.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Loghaul.Game");
    }

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        var root = GameSources();
        var sources = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/") && !p.StartsWith("obj/"))
            .ToDictionary(p => p, p => File.ReadAllText(Path.Combine(root, p)));
        var folders = sources.Keys.Where(p => p.Contains('/')).Select(p => p[..p.IndexOf('/')]).Distinct().Order().ToArray();
        Assert.Equal(Order.Concat(Standalone).Order(), folders);

        var wrong = CrossFolderUses(sources).Where(u => !MayUse(u.from, u.to)).Select(u => $"{u.from} -> {u.to}: {u.where}").ToList();
        Assert.True(wrong.Count == 0, "folders reach up the order of src/Loghaul.Game/README.md:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// The types the game's design names without a namespace: the scene wiring and the saved data know them by these
    /// names, so their files stay in the global namespace (as the Assets.Source namespaces stay as they are).
    /// </summary>
    public static readonly string[] GlobalByDesign =
    [
        "AutoHide", "ButtonMovement", "CameraShake", "CameraSwitcher", "CargoCollider", "CheckPoint", "CraneMode",
        "CrossPromoBanner", "CrossPromoData", "DriveMode", "GameManager", "HeadLights", "HornButton", "LevelButton", "Log",
        "LogTrigger", "LogsLoadTrigger", "LogsSpawnPoint", "Manipulator", "ManipulatorScrollbar", "MenuManager", "MenuMaster",
        "MinimapMaster", "MoneyCounter", "Noise", "OpenUrl", "OrvelAdsManager", "OrvelAdsTest", "RescueCheckPoint",
        "SnowTrigger", "TargetArrow", "Tutorial", "UpgradeMaster", "kostilBody", "kostilCamera", "kostilTrigerForce",
    ];

    /// <summary>The namespace of a folder: Loghaul.Game and the folders' names in PascalCase (ui is UI).</summary>
    public static string NamespaceOf(string folderPath) =>
        string.Join('.', new[] { "Loghaul.Game" }.Concat(folderPath.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f == "ui" ? "UI" : string.Concat(f.Split('_').Select(w => char.ToUpperInvariant(w[0]) + w[1..])))));

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    [Fact]
    public void Every_file_is_in_the_namespace_of_its_folder_but_the_names_the_design_fixes()
    {
        var root = GameSources();
        var wrong = new List<string>();
        foreach (var full in Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (path.StartsWith("bin/") || path.StartsWith("obj/")) continue;
            var text = Code(File.ReadAllText(full));
            var ns = FileNamespace().Match(text);
            string folder = path.Contains('/') ? path[..path.LastIndexOf('/')] : "";
            if (ns.Success && ns.Groups[1].Value.StartsWith("Assets.Source.", StringComparison.Ordinal)) continue;
            if (!ns.Success)
            {
                var types = TopLevelType().Matches(text).Select(m => m.Groups[1].Value).ToArray();
                if (types.Length > 0 && types.All(t => GlobalByDesign.Contains(t))) continue;
                wrong.Add($"{path}: no namespace ({string.Join(", ", types)})");
            }
            else if (ns.Groups[1].Value != NamespaceOf(folder)) wrong.Add($"{path}: {ns.Groups[1].Value}, not {NamespaceOf(folder)}");
        }
        Assert.True(wrong.Count == 0, "files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_readme_lists_the_folders_in_the_order_held_here()
    {
        var readme = File.ReadAllText(Path.Combine(GameSources(), "README.md"));
        var listed = Regex.Matches(readme, @"^\| `(\w+)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(Order.Concat(Standalone), listed);
    }

    [Theory]
    // a use in the lower folder's code → found as a use of the higher folder
    [InlineData("public class Low { High h; }", true)]
    [InlineData("public class Low { void F() { var x = new High(); } }", true)]
    [InlineData("public class Low { void F(object o) { if (o is High) { } } }", true)]
    [InlineData("public class Low { void F() => Use<High>(); void Use<T>() { } }", true)]
    [InlineData("public class Low { void F() => High.Go(); }", true)]
    [InlineData("public class Low { int High = 1; }", false)]                 // a field of that name
    [InlineData("public class Low { void F() => High(); void High() { } }", false)]  // a method of that name
    [InlineData("public class Low { void F() => other.High.Go(); }", false)]  // a member of that name
    [InlineData("public class Low { string s = \"High\"; }", false)]           // words in a string
    [InlineData("public class Low { } // High", false)]                       // words in a comment
    public void The_check_sees_a_type_used_and_not_a_name_that_only_looks_like_one(string lowCode, bool found)
    {
        var sources = new Dictionary<string, string>
        {
            ["data/Low.cs"] = lowCode,
            ["ui/High.cs"] = "public class High { public static void Go() { } }",
        };
        var uses = CrossFolderUses(sources);
        Assert.Equal(found, uses.Any(u => u.from == "data" && u.to == "ui"));
        Assert.DoesNotContain(uses, u => u.from == "ui");
    }
}
