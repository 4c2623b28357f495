using System.Reflection;
using System.Text.RegularExpressions;
using Gridfill.Tests.Support;

namespace Gridfill.Tests.Games;

/// <summary>
/// The folders are the architecture: each is one namespace, and no two folders of the game use each other, so
/// every folder can be read (and changed) knowing only the folders below it.
/// </summary>
[Trait("Tier", "Rules")]
public sealed partial class FolderDependencyTests
{
    // Pairs still to untangle, each named once, in order: none are left, so any that forms fails.
    private static readonly string[] s_remaining = [];

    // Groups of three or more folders that reach each other round loops, each by its folders in order: none are
    // left, so any that forms fails.
    private static readonly string[] s_loops = [];

    [Fact]
    public void No_two_folders_of_the_game_use_each_other()
    {
        var pairs = Pairs(GameUses());
        var added = pairs.Keys.Except(s_remaining).ToArray();
        var gone = s_remaining.Except(pairs.Keys).ToArray();
        Assert.True(added.Length == 0 && gone.Length == 0,
            "folders using each other:\n" + string.Join("\n", added.Select(p => pairs[p]))
            + (gone.Length == 0 ? "" : "\nno longer using each other (take them off the list): " + string.Join(", ", gone)));
    }

    [Fact]
    public void No_folders_of_the_game_reach_each_other_round_a_loop()
    {
        var loops = Loops(GameUses()).Select(l => string.Join(", ", l)).ToArray();
        var added = loops.Except(s_loops).ToArray();
        var gone = s_loops.Except(loops).ToArray();
        Assert.True(added.Length == 0 && gone.Length == 0,
            "folders reaching each other round a loop:\n" + string.Join("\n", added)
            + (gone.Length == 0 ? "" : "\nno longer a loop (take them off the list): " + string.Join(", ", gone)));
    }

    /// <summary>A use found only in a method body, only in a generic argument or only in a signature still counts.</summary>
    [Fact]
    public void The_scan_sees_uses_in_bodies_generic_arguments_and_signatures()
    {
        var uses = Uses(typeof(FolderDependencyTests).Assembly, typeof(Fixture.Low.Cell).Namespace![..^".Low".Length]);

        Assert.Equal(
            ["Fixture.High -> Fixture.Low", "Fixture.Low -> Fixture.Middle", "Fixture.Middle -> Fixture.Low"],
            uses.SelectMany(u => u.Value.Keys.Select(to => $"{Short(u.Key)} -> {Short(to)}")).Order(StringComparer.Ordinal));
        Assert.Equal(["Fixture.Low <-> Fixture.Middle"], Pairs(uses).Keys.Select(p => p.Replace("Gridfill.Tests.Games.", "", StringComparison.Ordinal)));

        static string Short(string space) => space.Replace("Gridfill.Tests.Games.", "", StringComparison.Ordinal);
    }

    /// <summary>Three folders round a loop are one group, though no two of them use each other both ways.</summary>
    [Fact]
    public void The_scan_finds_a_loop_of_three()
    {
        var uses = Uses(typeof(FolderDependencyTests).Assembly, typeof(Loop.First.Start).Namespace![..^".First".Length]);

        Assert.Empty(Pairs(uses));
        var loop = Assert.Single(Loops(uses));
        Assert.Equal(["First", "Second", "Third"], loop.Select(n => n[(n.LastIndexOf('.') + 1)..]));
    }

    /// <summary>
    /// The source scan sees the uses compiled types miss (a using line, a constant named through its namespace,
    /// a nameof), and no name that only stands in a comment or a string.
    /// </summary>
    [Fact]
    public void The_source_scan_sees_using_lines_and_qualified_names_but_not_comments_or_strings()
    {
        string folder = Directory.CreateTempSubdirectory("gridfill-folders-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "Low.cs"), """
                using Gridfill.High;

                namespace Gridfill.Low;

                public static class Cell { public const int Size = 1; }
                """);
            File.WriteAllText(Path.Combine(folder, "Middle.cs"), """
                namespace Gridfill.Middle;

                public static class Row
                {
                    public const int Width = 10 * Low.Cell.Size;
                    public const string Named = nameof(Gridfill.Side.Edge);
                }
                """);
            File.WriteAllText(Path.Combine(folder, "High.cs"), """
                namespace Gridfill.High;

                // Middle.Row.Width, said in a comment
                public static class Board { public const string Label = "Middle.Row.Width"; }
                """);

            var found = SourceImports(folder, ["Gridfill.Low", "Gridfill.Middle", "Gridfill.High", "Gridfill.Side"])
                .Select(u => $"{u.From} -> {u.To}").Order(StringComparer.Ordinal);

            Assert.Equal(["Gridfill.Low -> Gridfill.High", "Gridfill.Middle -> Gridfill.Low", "Gridfill.Middle -> Gridfill.Side"], found);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every folder of every project declares one namespace, and no two folders declare the same one.</summary>
    [Fact]
    public void Each_folder_is_one_namespace_of_its_own()
    {
        string src = Path.Combine(WholeGameTests.RepositoryRoot(), "src");
        var spaces = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (Folder: Path.GetRelativePath(src, Path.GetDirectoryName(f)!), Space: NamespaceLine().Match(File.ReadAllText(f))))
            .Where(f => f.Space.Success) // the executable's entry point declares none
            .GroupBy(f => f.Folder, f => f.Space.Groups[1].Value)
            .ToDictionary(g => g.Key, g => g.Distinct().Order(StringComparer.Ordinal).ToArray());

        Assert.True(spaces.Count > 20, $"only {spaces.Count} folders found under {src}");
        Assert.Empty(spaces.Where(s => s.Value.Length > 1).Select(s => $"{s.Key}: {string.Join(", ", s.Value)}"));
        Assert.Empty(spaces.GroupBy(s => s.Value[0]).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(s => s.Key))}"));
    }

    private static Dictionary<string, Dictionary<string, string>> GameUses()
    {
        var game = typeof(GameSession).Assembly;
        var uses = Uses(game, "Gridfill");
        var spaces = game.GetTypes().Select(t => t.Namespace).OfType<string>().Where(s => Under(s, "Gridfill")).Distinct();
        foreach (var (from, to, why) in SourceImports(Path.Combine(WholeGameTests.RepositoryRoot(), "src", "Gridfill"), spaces))
        {
            Note(uses, from, to, why);
        }

        return uses;
    }

    // The groups of three or more folders each of which reaches every other (the graph's strongly connected
    // components), each group's folders in order.
    private static List<string[]> Loops(Dictionary<string, Dictionary<string, string>> uses)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var groups = new List<string[]>();

        void Visit(string node)
        {
            index[node] = low[node] = index.Count;
            stack.Push(node);
            foreach (string next in uses.TryGetValue(node, out var targets) ? targets.Keys : Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(next))
                {
                    Visit(next);
                    low[node] = Math.Min(low[node], low[next]);
                }
                else if (stack.Contains(next))
                {
                    low[node] = Math.Min(low[node], index[next]);
                }
            }

            if (low[node] == index[node])
            {
                var group = new List<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    group.Add(member);
                }
                while (member != node);

                if (group.Count > 2)
                {
                    groups.Add([.. group.Order(StringComparer.Ordinal)]);
                }
            }
        }

        foreach (string node in uses.Keys.Order(StringComparer.Ordinal).Where(n => !index.ContainsKey(n)))
        {
            Visit(node);
        }

        return groups;
    }

    // For each namespace under the root, the namespaces it uses and one use that shows it.
    private static Dictionary<string, Dictionary<string, string>> Uses(Assembly assembly, string root)
    {
        var uses = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in assembly.GetTypes().Where(t => Under(t.Namespace, root)))
        {
            foreach (var used in TypeUses.Of(type).Where(u => Under(u.Namespace, root)))
            {
                Note(uses, type.Namespace!, used.Namespace!, $"{Name(type)} uses {Name(used)}");
            }
        }

        return uses;

        static string Name(Type t) => t.DeclaringType is { } outer ? Name(outer) : t.Name;
    }

    private static bool Under(string? space, string root) =>
        space is not null && (space == root || space.StartsWith(root + ".", StringComparison.Ordinal));

    private static void Note(Dictionary<string, Dictionary<string, string>> uses, string from, string to, string why)
    {
        if (from != to)
        {
            uses.TryAdd(from, []);
            uses[from].TryAdd(to, why);
        }
    }

    // The using lines, and names qualified by a namespace (Content.SomeType.Value) outside comments and strings:
    // they also catch constants, nameof and the doc references a using line brings in, which leave no trace in
    // the compiled types.
    private static IEnumerable<(string From, string To, string Why)> SourceImports(string folder, IEnumerable<string> spaces)
    {
        var bySegment = spaces.Where(s => s.Contains('.', StringComparison.Ordinal)).ToDictionary(s => s[(s.LastIndexOf('.') + 1)..]);
        var qualified = new Regex(@"(?<![\w.])(?:Gridfill\.)?(" + string.Join("|", bySegment.Keys) + @")\.([A-Z]\w*)");
        foreach (string file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            var space = NamespaceLine().Match(text);
            if (!space.Success)
            {
                continue;
            }

            string from = space.Groups[1].Value;
            foreach (Match import in UsingLine().Matches(text))
            {
                yield return (from, import.Groups[1].Value, $"{Path.GetFileName(file)} imports {import.Groups[1].Value}");
            }

            foreach (Match name in qualified.Matches(CommentOrText().Replace(text, "")))
            {
                yield return (from, bySegment[name.Groups[1].Value], $"{Path.GetFileName(file)} names {name.Value}");
            }
        }
    }

    private static SortedDictionary<string, string> Pairs(Dictionary<string, Dictionary<string, string>> uses)
    {
        var pairs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (from, targets) in uses)
        {
            foreach (var (to, why) in targets)
            {
                if (string.CompareOrdinal(from, to) < 0 && uses.TryGetValue(to, out var back) && back.TryGetValue(from, out var whyBack))
                {
                    pairs[$"{from} <-> {to}"] = $"{from} <-> {to}: {why}; {whyBack}";
                }
            }
        }

        return pairs;
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"^using (Gridfill(?:\.\w+)*);", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();
}
