using System.Reflection;
using System.Reflection.Emit;
using Xunit;

namespace Pelko.Tests;

/// <summary>The arrows between the rooms, checked in the built code: the engine names no type
/// of the game, the game library never references Raylib, the service references nothing of the
/// game, the desktop or the scene, and the wire references neither side.</summary>
public class ArchitectureTests
{
    private static readonly Assembly _game = typeof(Global).Assembly;
    private static readonly Assembly _service = typeof(Pelko.Leaderboard.LeaderboardServer).Assembly;
    private static readonly Assembly _wire = typeof(Pelko.Protocol.TextCodec).Assembly;

    private static string[] References(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

    [Fact]
    public void The_game_library_never_references_Raylib()
    {
        Assert.DoesNotContain(References(_game), n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Pelko.Protocol", References(_game));
    }

    [Fact]
    public void The_service_and_the_wire_reference_nothing_of_the_game_or_the_desktop()
    {
        string[] forbidden = ["Pelko", "Pelko.Desktop", "Raylib-cs"];
        Assert.Empty(References(_service).Intersect(forbidden));
        Assert.Contains("Pelko.Protocol", References(_service));
        Assert.Empty(References(_wire).Intersect([.. forbidden, "Pelko.Leaderboard"]));
    }

    private static bool IsEngine(Type? t) => t?.Namespace is { } ns && (ns == "Pelko.Platform" || ns.StartsWith("Pelko.Platform.", StringComparison.Ordinal));

    /// <summary>Every type of the game library that an engine type names: in its base type,
    /// interfaces, fields, signatures and the code of its methods.</summary>
    private static IEnumerable<(Type User, Type Named)> NamedByEngine()
    {
        foreach (var t in _game.GetTypes().Where(IsEngine))
        {
            var named = new HashSet<Type>();
            void Add(Type? x)
            {
                if (x == null) return;
                if (x.HasElementType) { Add(x.GetElementType()); return; }
                if (x.IsGenericType && !x.IsGenericTypeDefinition) { Add(x.GetGenericTypeDefinition()); foreach (var a in x.GetGenericArguments()) Add(a); return; }
                if (x.IsGenericParameter) return;
                named.Add(x);
            }
            Add(t.BaseType);
            foreach (var i in t.GetInterfaces()) Add(i);
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(all)) Add(f.FieldType);
            foreach (var p in t.GetProperties(all)) Add(p.PropertyType);
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                foreach (var member in MembersIn(m))
                {
                    if (member is Type type) Add(type);
                    else Add(member.DeclaringType);
                    if (member is FieldInfo fi) Add(fi.FieldType);
                }
            }
            foreach (var n in named)
                if (n.Assembly == _game && !IsEngine(n) && !IsCompilerMade(n)) yield return (t, n);
        }
    }

    private static bool IsCompilerMade(Type t) => t.FullName?.StartsWith('<') == true || t.Name.StartsWith('<');

    private static readonly Dictionary<short, OpCode> _opCodesByValue =
        typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Each instruction of a method's IL: the kind of its operand and, when that operand
    /// is a metadata token (a member, a type or a text), the token; nothing for a method without IL.</summary>
    private static IEnumerable<(OperandType Kind, int Token)> Instructions(MethodBase m)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (InvalidOperationException) { yield break; }
        if (il == null) yield break;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos] == 0xFE ? (short)(0xFE00 | il[pos + 1]) : il[pos];
            pos += il[pos] == 0xFE ? 2 : 1;
            var op = _opCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            bool token = op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType
                or OperandType.InlineTok or OperandType.InlineString;
            yield return (op.OperandType, token ? BitConverter.ToInt32(il, pos) : 0);
            pos += size;
        }
    }

    /// <summary>The types, methods and fields the IL of a method refers to.</summary>
    private static IEnumerable<MemberInfo> MembersIn(MethodBase m)
    {
        Type[]? typeArgs = m.DeclaringType?.IsGenericType == true ? m.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (var (kind, token) in Instructions(m))
        {
            if (kind is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member != null) yield return member;
            }
        }
    }

    [Fact]
    public void The_engine_names_no_type_of_the_game()
    {
        var found = NamedByEngine().Select(p => $"{p.User.FullName} names {p.Named.FullName}").Distinct().ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>The text constants the IL of a method loads.</summary>
    private static IEnumerable<string> StringsIn(MethodBase m)
    {
        foreach (var (kind, token) in Instructions(m))
            if (kind == OperandType.InlineString) yield return m.Module.ResolveString(token);
    }

    private static IEnumerable<(Type Type, string Text)> EngineTexts(Assembly assembly, Func<Type?, bool> isEngine)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in assembly.GetTypes())
        {
            // Compiler-made types (lambdas, iterators) count for the type they were written in.
            var owner = t;
            while (owner.DeclaringType != null && IsCompilerMade(owner)) owner = owner.DeclaringType;
            if (!isEngine(owner)) continue;
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                foreach (var text in StringsIn(m))
                    yield return (t, text);
        }
    }

    private static readonly string[] _productWords = ["pelko", "frog", "leaderboard"];

    [Fact]
    public void The_engine_holds_no_text_of_the_product()
    {
        var found = EngineTexts(_game, IsEngine)
            .Where(x => _productWords.Any(w => x.Text.Contains(w, StringComparison.OrdinalIgnoreCase)))
            .Select(x => $"{x.Type.FullName}: \"{x.Text}\"").Distinct().ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));

        // The scan sees text where there is some: the game's own rooms are full of it.
        Assert.Contains(EngineTexts(_game, t => t == typeof(HouseAds)), x => x.Text.Contains("FROG", StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_of_the_engine_sees_what_it_looks_for()
    {
        // The scan itself: the game's own code names game types plainly, so a scan of a game type
        // must find them (a blind scan would pass the engine's test for nothing).
        var body = typeof(Network).GetMethod(nameof(Network.onRanks))!;
        var inner = typeof(Network).GetNestedTypes(BindingFlags.NonPublic).SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly));
        var seen = inner.Append(body).SelectMany(MembersIn).Select(x => x as Type ?? x.DeclaringType).ToHashSet();
        Assert.Contains(typeof(Global), seen);
    }
}
