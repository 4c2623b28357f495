/*
 * Searches the types in Bitboard's namespace for any use of the engine assembly or of other
 * Gridfill namespaces, three catalogue types excepted. For each declared member, Used yields the
 * types in its signature and, through Referenced, those its IL instructions name. Expand then
 * unwraps arrays and generics, so that a forbidden type cannot hide inside another. The test
 * collects the offenders and reports them together.
 */
using System.Reflection;
using System.Reflection.Emit;
using Gridfill.Rules;

namespace Gridfill.Tests.Rules;

/// <summary>The rules answer on values alone: nothing in them, signatures or code, touches the engine.</summary>
[Trait("Tier", "Rules")]
public class RulesIndependenceTests
{
    /// <summary>
    /// Indexes the runtime's own opcode list by numeric value, so the IL reader can look up the
    /// size and operand kind of each instruction it meets.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    [Fact]
    public void No_type_of_the_rules_uses_the_engine()
    {
        var engine = typeof(Gridfill.Platform.Engine).Assembly;
        // GetTypes also returns nested and non-public types, so private helpers are examined like
        // the public ones.
        var rules = typeof(Bitboard).Assembly.GetTypes().Where(t => t.Namespace == typeof(Bitboard).Namespace).ToArray();
        // Proves the namespace filter found something; an empty array would let the test pass
        // without looking at any code.
        Assert.Contains(typeof(Shapes), rules);
        var found = new List<string>();
        foreach (var type in rules)
        {
            // DeclaredOnly leaves out inherited members, which would otherwise report the base
            // class's signatures under each derived type.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var member in type.GetMembers(all))
            {
                foreach (var used in Used(type, member).SelectMany(Expand))
                {
                    // The engine assembly is refused outright, whatever the type. Beyond it, a
                    // Gridfill type is accepted if it shares the rules' namespace or is one of the
                    // three listed; types of other libraries pass.
                    if (used.Assembly == engine || (used.Namespace?.StartsWith("Gridfill", StringComparison.Ordinal) == true
                        && used.Namespace != type.Namespace && used != typeof(PieceKind) && used != typeof(PieceCatalogue) && used != typeof(CellOffset)))
                    {
                        found.Add($"{type.Name}.{member.Name} uses {used.FullName}");
                    }
                }
            }
        }

        Assert.True(found.Count == 0, string.Join("\n", found.Distinct()));
    }

    /// <summary>
    /// Yields the type itself and then, recursively, what it is built from: List&lt;PieceKind[]&gt;
    /// gives the list, the array and PieceKind. By-reference and pointer types unwrap through the
    /// element type as arrays do.
    /// </summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        yield return type;
        if (type.HasElementType)
        {
            foreach (var inner in Expand(type.GetElementType()!))
            {
                yield return inner;
            }
        }

        if (type.IsGenericType)
        {
            foreach (var inner in type.GetGenericArguments().SelectMany(Expand))
            {
                yield return inner;
            }
        }
    }

    /// <summary>The types a member names in its signature and the members its code calls or reads.</summary>
    private static IEnumerable<Type> Used(Type owner, MemberInfo member)
    {
        switch (member)
        {
            case FieldInfo f:
                yield return f.FieldType;
                break;
            case PropertyInfo p:
                yield return p.PropertyType;
                break;
            case MethodBase m:
                // Constructors are MethodBase too but have no return type, hence the separate
                // test.
                if (m is MethodInfo mi)
                {
                    yield return mi.ReturnType;
                }

                foreach (var p in m.GetParameters())
                {
                    yield return p.ParameterType;
                }

                foreach (var used in Referenced(owner.Module, m))
                {
                    yield return used;
                }

                break;
        }
    }

    /// <summary>
    /// Walks a method body one instruction at a time. Each step must advance by the exact length of
    /// opcode and operand, because a single wrong length would make the following bytes be read as
    /// opcodes.
    /// </summary>
    private static IEnumerable<Type> Referenced(Module module, MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL body, so there is nothing to walk.
        if (il is null)
        {
            yield break;
        }

        // Tokens inside generic code may refer to type parameters, and ResolveMember needs the
        // arguments of both the type and the method to resolve those.
        Type[]? typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // 0xFE marks a two-byte opcode. OpCode.Value is a signed short, so 0xFE 0x01 must
            // become 0xFE01, or -511, to match the dictionary key; one-byte opcodes keep their
            // plain value.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = s_opCodes[value];
            i += op.Size;
            // Operand length in bytes. A switch stores a count followed by that many 4-byte
            // targets, so three targets take 4 + 12 = 16. The default of 4 covers metadata tokens,
            // 32-bit integers, long branches and short floats.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, i)),
                _ => 4,
            };
            // These four operand kinds carry a metadata token that leads to a type; the others are
            // skipped by length alone.
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                var resolved = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                if (resolved is Type t)
                {
                    yield return t;
                }
                else if (resolved?.DeclaringType is { } declaring)
                {
                    // A called method or an accessed field counts as a use of the type that
                    // declares it.
                    yield return declaring;
                }
            }

            i += operand;
        }
    }
}
