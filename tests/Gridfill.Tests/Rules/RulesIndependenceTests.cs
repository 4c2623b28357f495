using Gridfill.Rules;

namespace Gridfill.Tests.Rules;

/// <summary>The rules are a project of their own that names no other: the compiler keeps the engine and the scene out of them.</summary>
[Trait("Tier", "Rules")]
public class RulesIndependenceTests
{
    [Fact]
    public void The_rules_assembly_references_only_the_runtime()
    {
        var references = typeof(GameRules).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.Contains("System.Runtime", references);
        Assert.All(references, name => Assert.True(name.StartsWith("System.", StringComparison.Ordinal), $"the rules reference {name}"));
        Assert.All(new[] { typeof(Bitboard), typeof(PieceCatalogue), typeof(GameState) }, t => Assert.Same(typeof(GameRules).Assembly, t.Assembly));
    }
}
