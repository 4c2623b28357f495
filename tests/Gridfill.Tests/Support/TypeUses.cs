/*
 * Works out by reflection which types of its own assembly a type depends on. Of gathers candidates
 * from the declarations and passes them to its local Add, which strips arrays and generics down to
 * plain types and keeps those of the same assembly. For method bodies, Referenced walks the raw
 * instruction bytes, using the opcode tables and OperandSize to step from one instruction to the
 * next. One wrong size would misread everything after it in that body. Nested types are not
 * searched on their own; call Of on them for that.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Gridfill.Tests.Support;

/// <summary>
/// The types of one assembly that a type uses: in its base and interfaces, fields, signatures, locals, attributes
/// and the instructions of its method bodies (calls, field reads, casts, <c>typeof</c>, <c>new</c>). Constants are
/// compiled into their readers and leave no trace here.
/// </summary>
internal static class TypeUses
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so they count as uses of the base type that
    /// declares them.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly OpCode[] OneByte = Codes(twoBytes: false);
    private static readonly OpCode[] TwoByte = Codes(twoBytes: true);

    // The instruction set by its first byte, or by its second after the 0xfe prefix.
    private static OpCode[] Codes(bool twoBytes)
    {
        var table = new OpCode[0x100];
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            // Value is a signed short, and two-byte codes are negative in it: ceq, 0xfe01, reads
            // as -511. As a ushort it is 65025, so the comparison below sorts it correctly and its
            // low byte puts it in slot 1.
            ushort value = unchecked((ushort)code.Value);
            if ((value >= 0x100) == twoBytes)
            {
                table[value & 0xff] = code;
            }
        }

        return table;
    }

    /// <summary>Every type of <paramref name="type"/>'s own assembly that it uses, itself included.</summary>
    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            // Null is accepted so callers can pass a missing base type or a failed cast without
            // checking. A type parameter such as T names no actual type.
            if (t is null || t.IsGenericParameter)
            {
                return;
            }

            // Arrays, pointers and by-ref types are unwrapped one layer per call, so Foo[][] ends
            // as Foo.
            if (t.HasElementType)
            {
                Add(t.GetElementType());
                return;
            }

            // A List<Foo> is split into List<>, which the assembly test below drops, and Foo,
            // which it keeps. Nested arguments are split the same way.
            if (t.IsConstructedGenericType)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var argument in t.GetGenericArguments())
                {
                    Add(argument);
                }

                return;
            }

            if (t.Assembly == type.Assembly)
            {
                found.Add(t);
            }
        }

        void AddAttributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var attribute in attributes)
            {
                Add(attribute.AttributeType);
                foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(a => a.TypedValue)))
                {
                    // Only a typeof argument holds a Type; other values become null here, and Add
                    // ignores them.
                    Add(argument.Value as Type);
                }
            }
        }

        Add(type);
        Add(type.BaseType);
        foreach (var contract in type.GetInterfaces())
        {
            Add(contract);
        }

        AddAttributes(type.GetCustomAttributesData());
        foreach (var field in type.GetFields(Declared))
        {
            Add(field.FieldType);
            AddAttributes(field.GetCustomAttributesData());
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Add(property.PropertyType);
            AddAttributes(property.GetCustomAttributesData());
        }

        foreach (var handler in type.GetEvents(Declared))
        {
            Add(handler.EventHandlerType);
        }

        // Property and event accessors are among these methods, so their bodies are read here too.
        // The cast lets constructors, static ones included, join the same list.
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo info)
            {
                Add(info.ReturnType);
            }

            foreach (var parameter in method.GetParameters())
            {
                Add(parameter.ParameterType);
            }

            AddAttributes(method.GetCustomAttributesData());
            var body = method.GetMethodBody();
            // Abstract and interface methods may have no body; their signature and attributes have
            // already been added.
            if (body is null)
            {
                continue;
            }

            foreach (var local in body.LocalVariables)
            {
                Add(local.LocalType);
            }

            foreach (var member in Referenced(method, body.GetILAsByteArray()!))
            {
                switch (member)
                {
                    case Type t:
                        Add(t);
                        break;
                    // A call such as Make<Foo>() uses Foo as well as the type declaring Make, so
                    // the type arguments are added too.
                    case MethodInfo { IsGenericMethod: true } generic:
                        Add(generic.DeclaringType);
                        foreach (var argument in generic.GetGenericArguments())
                        {
                            Add(argument);
                        }

                        break;
                    default:
                        Add(member.DeclaringType);
                        break;
                }
            }
        }

        return found;
    }

    // The members and types named by the instructions' tokens.
    private static IEnumerable<MemberInfo> Referenced(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // A token may refer to type parameters of the enclosing type or method, and resolving it
        // needs their arguments; null stands for a non-generic one.
        var typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // After the 0xfe prefix, ++at moves to the second byte, and the next line steps past
            // the code in both cases: a two-byte code at 10 leaves at on 12, where its operand
            // starts.
            var code = il[at] == 0xfe ? TwoByte[il[++at]] : OneByte[il[at]];
            at++;
            switch (code.OperandType)
            {
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                    yield return module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: three targets
                    // take 4 + 12 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Bytes taken by an operand of fixed length. InlineSwitch varies in length, so the caller must
    /// handle it first; the default of 4 covers tokens, long branches, 32-bit integers and
    /// single-precision floats.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
