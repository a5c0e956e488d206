/*
 * Loads the compiled engine and game assemblies and fails when a type of the physics or window
 * library appears where it is not allowed. Two tests look only at the names of referenced
 * assemblies; the others go through Named, which lists the types a type mentions, either as seen
 * from outside or including its non-public members and method bodies. Parts splits each mentioned
 * type into its pieces, and Library tells which of the two libraries, if either, a piece belongs
 * to. Method bodies are decoded with two opcode tables that the static constructor fills.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace TunnelSwing.Engine.Tests;

/// <summary>Keeps the seams: the window library stays in the desktop backend, the physics library in the engine's
/// physics namespace, and neither shows in what the engine and the game offer.</summary>
public class ArchitectureTests
{
    /// <summary>
    /// The first two are compared with assembly names, not namespaces. PhysicsNamespace is matched
    /// exactly, so a namespace nested below it counts as outside.
    /// </summary>
    const string Physics = "Jitter2", Window = "Raylib-cs", PhysicsNamespace = "TunnelSwing.Engine.Physics";

    [Theory]
    [InlineData("TunnelSwing.Engine")]
    [InlineData("TunnelSwing.Game")]
    public void Engine_and_game_do_not_reference_the_window_library(string assembly)
    {
        // Only direct references recorded in the assembly's metadata are listed; the C# compiler
        // leaves out a referenced library that no code uses.
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain(Window, refs);
    }

    [Fact]
    public void Game_references_only_the_engine_of_our_own_assemblies_and_not_the_physics_library()
    {
        var refs = Assembly.Load("TunnelSwing.Game").GetReferencedAssemblies().Select(a => a.Name!).ToList();
        // The whole sequence is compared, so the test fails on a second own assembly and also if
        // the engine reference disappears.
        Assert.Equal(["TunnelSwing.Engine"], refs.Where(n => n.StartsWith("TunnelSwing", StringComparison.Ordinal)));
        Assert.DoesNotContain(Physics, refs);
    }

    [Theory]
    [InlineData("TunnelSwing.Engine")]
    [InlineData("TunnelSwing.Game")]
    public void No_public_signature_shows_a_physics_or_window_type_outside_the_physics_namespace(string assembly)
    {
        var offenders = new List<string>();
        foreach (var type in Assembly.Load(assembly).GetExportedTypes())
            foreach (var (member, used) in PublicSignature(type))
                if (Library(used) is { } library && !(library == Physics && type.Namespace == PhysicsNamespace))
                    offenders.Add($"{type.FullName}.{member}: {used.FullName}");
        Assert.Empty(offenders);
    }

    [Fact]
    public void Only_the_physics_namespace_of_the_engine_touches_the_physics_library()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(Runtime).Assembly.GetTypes())
        {
            // A nested type reports the namespace of its outer type, so closures and iterator
            // classes inside the physics namespace are skipped with it.
            if (type.Namespace == PhysicsNamespace) continue;
            foreach (var (member, used) in EverythingUsed(type))
                if (Library(used) == Physics) offenders.Add($"{type.FullName}.{member}: {used.FullName}");
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_checks_see_the_physics_library_where_it_is_used()
    {
        // Without this, a scan that saw nothing would pass the two checks above.
        var physics = typeof(Runtime).Assembly.GetTypes().Where(t => t.Namespace == PhysicsNamespace).ToList();
        // A hit on a base type alone does not count: the scan must also find the library in an
        // interface, a signature or a method body.
        Assert.Contains(physics, t => EverythingUsed(t).Any(u => Library(u.used) == Physics && u.member != "(base)"));
    }

    /// <summary>The physics or window library a type comes from, if either.</summary>
    static string? Library(Type t) => t.Assembly.GetName().Name is Physics or Window ? t.Assembly.GetName().Name : null;

    /// <summary>
    /// DeclaredOnly leaves an inherited member to the type that declares it, so an offender is
    /// reported there and not again on derived types.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Visible from another assembly: public, or protected on a type that can be derived from.</summary>
    static bool Visible(MethodBase? m) => m is not null && (m.IsPublic || ((m.IsFamily || m.IsFamilyOrAssembly) && !m.DeclaringType!.IsSealed));
    static bool Visible(FieldInfo f) => f.IsPublic || ((f.IsFamily || f.IsFamilyOrAssembly) && !f.DeclaringType!.IsSealed);

    /// <summary>Every type named by what another assembly sees of the type: bases, fields, properties, events,
    /// constructors and methods, generic constraints.</summary>
    static IEnumerable<(string member, Type used)> PublicSignature(Type type) => Named(type, everything: false);

    /// <summary>Every type a type names anywhere, whatever its visibility: its signatures, and in its method bodies
    /// the locals and every type, field and method the code refers to.</summary>
    static IEnumerable<(string member, Type used)> EverythingUsed(Type type) => Named(type, everything: true);

    static List<(string member, Type used)> Named(Type type, bool everything)
    {
        var named = new List<(string, Type)>();
        void Add(string member, Type? t)
        {
            // One member can add several entries, and a null type, such as the base of an
            // interface, adds none.
            foreach (var part in Parts(t)) named.Add((member, part));
        }
        // A missing accessor is not shown even when everything is asked for, so a get-only
        // property is judged by its getter.
        bool Shown(MethodBase? m) => m is not null && (everything || Visible(m));
        Add("(base)", type.BaseType);
        foreach (var i in type.GetInterfaces()) Add("(interface)", i);
        foreach (var g in type.IsGenericTypeDefinition ? type.GetGenericArguments() : [])
            foreach (var c in g.GetGenericParameterConstraints()) Add($"<{g.Name}>", c);
        foreach (var f in type.GetFields(Declared))
            if (everything || Visible(f)) Add(f.Name, f.FieldType);
        foreach (var p in type.GetProperties(Declared))
        {
            // One visible accessor is enough: a property with a public getter and a private setter
            // still shows its type.
            if (!Shown(p.GetMethod) && !Shown(p.SetMethod)) continue;
            Add(p.Name, p.PropertyType);
            foreach (var i in p.GetIndexParameters()) Add(p.Name, i.ParameterType);
        }
        foreach (var e in type.GetEvents(Declared))
            if (Shown(e.AddMethod) || Shown(e.RemoveMethod)) Add(e.Name, e.EventHandlerType);
        // GetMethods includes property and event accessors, so their bodies are read here too, but
        // it leaves out constructors, which are therefore added.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).Where(Shown))
        {
            if (m is MethodInfo mi) Add(m.Name, mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(m.Name, p.ParameterType);
            foreach (var g in m.IsGenericMethodDefinition ? m.GetGenericArguments() : [])
                foreach (var c in g.GetGenericParameterConstraints()) Add(m.Name, c);
            // Abstract and extern methods have no body, so only their signatures count.
            if (!everything || m.GetMethodBody() is not { } body) continue;
            foreach (var local in body.LocalVariables) Add(m.Name, local.LocalType);
            foreach (var referenced in ReferencedMembers(m, body)) Add(m.Name, referenced);
        }
        return named;
    }

    /// <summary>The type, or the declaring type of the field or method, of every token in the method's code.</summary>
    static IEnumerable<Type> ReferencedMembers(MethodBase method, MethodBody body)
    {
        byte[] il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them. GetGenericArguments is not supported on constructors, hence
        // the IsGenericMethod check below.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            // 0xFE announces a two-byte opcode whose second byte picks the entry: FE 01 (ceq)
            // reads TwoByte[1] and has size 2.
            var op = il[at] == 0xFE ? TwoByte[il[at + 1]] : OneByte[il[at]];
            at += op.Size;
            // Every operand width must be right, or the next byte read as an opcode would be the
            // middle of an operand. A switch holds a count and then one four-byte offset per
            // target, so three targets take 4 + 4 * 3 = 16 bytes.
            int operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            // String and signature tokens also take four bytes but do not name a member, so they
            // are only stepped over.
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                if (member is Type t) yield return t;
                else if (member?.DeclaringType is { } owner) yield return owner;
                // The types in the referenced member's signature count as well, so calling a
                // method that returns a library type is found even if no local holds the result.
                if (member is FieldInfo f) yield return f.FieldType;
                if (member is MethodInfo m)
                {
                    yield return m.ReturnType;
                    foreach (var p in m.GetParameters()) yield return p.ParameterType;
                }
            }
            at += operand;
        }
    }

    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    /// <summary>
    /// Runs after the field initializers, so both arrays exist, and before any static method here
    /// can read them.
    /// </summary>
    static ArchitectureTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, so a two-byte opcode such as 0xFE01 is negative; the mask
            // keeps its last byte, 1, as the index.
            if (op.Size == 1) OneByte[op.Value & 0xFF] = op;
            else TwoByte[op.Value & 0xFF] = op;
        }
    }

    /// <summary>A type and the types it is made of: elements of arrays, pointers and references, generic arguments.</summary>
    static IEnumerable<Type> Parts(Type? t)
    {
        // A type parameter belongs to no library; Named adds its constraints separately.
        if (t is null || t.IsGenericParameter) yield break;
        if (t.HasElementType)
        {
            foreach (var e in Parts(t.GetElementType())) yield return e;
            yield break;
        }
        // A constructed generic belongs to the assembly of its definition, which would hide a
        // library type among its arguments. So List<int[]> gives itself and then int.
        yield return t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Parts(a)) yield return e;
    }
}
