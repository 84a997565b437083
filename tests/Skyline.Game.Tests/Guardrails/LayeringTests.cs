using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Skyline.Engine.Hosting;
using Skyline.Game.Core;
using Skyline.Game.Tests.Player;

namespace Skyline.Game.Tests.Guardrails;

/// <summary>
/// Keeps the backends where the design puts them: Raylib only in the backend project, Jitter2 only in physics, and
/// no game type in the engine. The project files fence Raylib off at compile time; inside the engine the checks read what the compiled code really uses (signatures, fields, locals
/// and every member a method body touches), and place each method in its source folder through the debug
/// symbols, so neither a comment nor a using directive can trip them, and an alias or a fully qualified name
/// cannot slip past.
/// </summary>
[Collection(GameStatics.Name)]
public class LayeringTests
{
    private static readonly Assembly Engine = typeof(GameHost).Assembly;
    private static readonly Assembly Game = typeof(GameScenes).Assembly;

    [Fact]
    public void Raylib_is_referenced_by_the_backend_project_alone()
    {
        Assert.DoesNotContain(Engine.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
        Assert.DoesNotContain(Game.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
    }

    [Theory]
    [InlineData("Jitter2", "/Skyline.Engine/Physics/")]
    public void A_backend_library_is_used_only_in_its_own_folder(string library, string allowedFolder)
    {
        Assert.DoesNotContain(Game.GetReferencedAssemblies(), a => a.Name == library);

        var offenders = UsesOutside(Engine, library, allowedFolder);
        Assert.True(offenders.Count == 0, $"{library} used outside {allowedFolder}:\n  " + string.Join("\n  ", offenders));
        // with no folder allowed, the backend's own code must show up, or the scan above proved nothing
        Assert.NotEmpty(UsesOutside(Engine, library, "/nowhere/"));
    }

    [Fact]
    public void The_engine_references_no_game_assembly()
    {
        var names = Engine.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(Game.GetName().Name, names);
        Assert.DoesNotContain(names, n => n != null && n.StartsWith("Skyline", StringComparison.Ordinal));
    }

    // ---- the scan ------------------------------------------------------------------------------------------------

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>"Type.Member (file)" for every member of <paramref name="assembly"/> outside the folder that uses the library.</summary>
    private static List<string> UsesOutside(Assembly assembly, string library, string allowedFolder)
    {
        var files = SourceFiles(assembly);
        var offenders = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            string? typeFile = FileOfType(type, files);
            bool Allowed(string? file) => file != null && file.Contains(allowedFolder, StringComparison.Ordinal);
            if (!Allowed(typeFile))
            {
                if (FromLibrary(type.BaseType, library) || type.GetInterfaces().Any(i => FromLibrary(i, library)))
                    offenders.Add($"{type.FullName} base type ({typeFile})");
                foreach (var f in type.GetFields(Everything))
                    if (FromLibrary(f.FieldType, library)) offenders.Add($"{type.FullName}.{f.Name} ({typeFile})");
            }
            foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                string? file = files.GetValueOrDefault(m.MetadataToken) ?? typeFile;
                if (Allowed(file)) continue;
                if (Touches(m, library)) offenders.Add($"{type.FullName}.{m.Name} ({file})");
            }
        }
        return offenders;
    }

    /// <summary>The source file of each method with sequence points, by metadata token, from the portable debug symbols.</summary>
    private static Dictionary<int, string> SourceFiles(Assembly assembly)
    {
        string pdbPath = Path.ChangeExtension(assembly.Location, ".pdb");
        Assert.True(File.Exists(pdbPath), $"no debug symbols at {pdbPath}: the folder fence cannot place code");
        using var stream = File.OpenRead(pdbPath);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var pdb = provider.GetMetadataReader();
        var map = new Dictionary<int, string>();
        foreach (var h in pdb.MethodDebugInformation)
        {
            var info = pdb.GetMethodDebugInformation(h);
            var doc = info.Document;
            if (doc.IsNil)
                foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
            if (doc.IsNil) continue;
            map[MetadataTokens.GetToken(h.ToDefinitionHandle())] = pdb.GetString(pdb.GetDocument(doc).Name).Replace('\\', '/');
        }
        return map;
    }

    // A type lives where its methods are written; generated members without symbols follow the type (or its outer type).
    private static string? FileOfType(Type type, Dictionary<int, string> files)
    {
        for (Type? t = type; t != null; t = t.DeclaringType)
            foreach (var m in t.GetMethods(Everything).Cast<MethodBase>().Concat(t.GetConstructors(Everything)))
                if (files.TryGetValue(m.MetadataToken, out var f)) return f;
        return null;
    }

    private static bool FromLibrary(Type? t, string library)
    {
        if (t == null) return false;
        if (t.HasElementType) return FromLibrary(t.GetElementType(), library);
        if (t.IsGenericParameter) return false;
        if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(a => FromLibrary(a, library))) return true;
        return t.Assembly.GetName().Name == library;
    }

    private static bool Touches(MethodBase m, string library)
    {
        if (m is MethodInfo mi && FromLibrary(mi.ReturnType, library)) return true;
        if (m.GetParameters().Any(p => FromLibrary(p.ParameterType, library))) return true;
        var body = m.GetMethodBody();
        if (body == null) return false;
        if (body.LocalVariables.Any(l => FromLibrary(l.LocalType, library))) return true;
        foreach (var member in Operands(m, body.GetILAsByteArray() ?? []))
        {
            switch (member)
            {
                case Type t when FromLibrary(t, library): return true;
                case FieldInfo f when FromLibrary(f.DeclaringType, library) || FromLibrary(f.FieldType, library): return true;
                case MethodBase callee when FromLibrary(callee.DeclaringType, library)
                    || (callee is MethodInfo ci && FromLibrary(ci.ReturnType, library))
                    || (callee.IsGenericMethod && callee.GetGenericArguments().Any(a => FromLibrary(a, library))):
                    return true;
            }
        }
        return false;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types, fields and methods a method body names.</summary>
    private static IEnumerable<MemberInfo> Operands(MethodBase m, byte[] il)
    {
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    {
                        int token = BitConverter.ToInt32(il, i);
                        i += 4;
                        MemberInfo? member = null;
                        try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                        catch (ArgumentException) { }   // a token of a kind that names nothing we check
                        if (member != null) yield return member;
                        break;
                    }
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                default: i += 4; break;
            }
        }
    }
}
