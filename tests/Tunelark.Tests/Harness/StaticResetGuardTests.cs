/*
 * Uses reflection and a small IL reader to find static fields that could carry state from one boot
 * to the next and that no boot reset of their class names. Unreset walks the types of an assembly,
 * keeps the fields IsMutable accepts, and compares them with the set that FieldsTouchedByResets
 * gathers by running Collect over the reset methods. One test applies this to the engine and game
 * assemblies and drops the allow-listed names; the other applies it to this test assembly to prove
 * the scan itself works. No reset is executed here: the check reads method bodies, so naming a
 * field is enough to pass.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Tunelark.Platform;

namespace Tunelark.Tests.Harness;

/// <summary>
/// Every mutable static of the game and the engine is put back at each boot by a <see cref="ResetAtBootAttribute"/>
/// method of its own class, so that a new static cannot leak one run's state into the next. A field counts as reset
/// when a reset method of its declaring type reads or writes it (its IL names the field); a field that needs no
/// reset stands on the allow-list below with the reason.
/// </summary>
public class StaticResetGuardTests
{
    /// <summary>Statics that hold no run's state, by "Type.field" or "Type.*" for a whole class, with the reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Engine.*"] = "the engine's lifecycle: Boot sets it and Shutdown clears it, around the boot resets",
        ["SceneManager.*"] = "scenes: Shutdown unloads them all; registrations are made again by every start",
        ["MainThread.*"] = "installed by Boot, removed by Shutdown",
        ["Time.*"] = "Boot calls Time.Reset after the boot resets, with the boot's frame time",
        ["LatencyProbe.*"] = "a measurement log of the whole process, written once at exit",
        ["StartupTrace.*"] = "a trace of the process's start-up, written once at exit",
        ["Application.*"] = "set from the boot's options by Application.Configure at every boot",
        ["Prefs.*"] = "loaded from the data folder at every boot",
        ["OnlineConfig.current"] = "loaded from the data folder at every boot",
        ["GameRandom._random"] = "seeded at every boot",
        ["Log.*"] = "the log outlives boots: the boot opens its file, the harness clears what it captured",
        ["Screen.*"] = "set from the backend's window at every boot",
        ["Input.touchSupported"] = "set by the backend at every boot",
        ["Input.mousePresent"] = "set by the backend at every boot",
        ["AudioSystem.*"] = "AudioSystem.Boot makes it at every boot",
        ["RenderPipeline.*"] = "scratch buffers and per-frame state the renderer refills every frame",
        ["ControlTheme.*"] = "the game's theme sets it at every boot",
        ["GlfwButtonHook.*"] = "the process's one window and its native callbacks",
        ["RaylibWindow.*"] = "the process's one window",
        ["RaylibAudioDevice.*"] = "the process's one audio device",
        ["RaylibBackend.*"] = "key tables, the same in every run",
        ["TypeInfoCache._cache"] = "facts about types, the same in every run",
        ["BootResets._byAssembly"] = "the reset methods themselves, found once per assembly",
        ["KeyCodeNames.*"] = "key names, the same in every run",
        ["Texture2D._nextId"] = "texture ids need only be unique in the process",
        ["Assets.*"] = "pictures of the assets folder, cached by full path",
        ["ColorPicker.*"] = "generated pictures of the picker, the same in every run",
        ["SubtitleBlock._blank"] = "an empty block, never changed",
        ["KeybindOptions._allCodes"] = "the key enumeration's values",
        ["VideoSceneBuilder._defaultClip"] = "the default cutscene, the same in every run",
        ["PlayPictures._atlas"] = "the play scene's built-in pictures",
        ["PlaySceneBuilder._sounds"] = "built-in sounds, cached by asset path",
        ["PlaySceneBuilder._receptorClips"] = "built-in receptor clips, cached by asset path",
        ["Song._boyfriendClipNames"] = "clip names derived from pose names",
        ["HandleSetTemplate._square"] = "a one-pixel sprite of the engine's white texture",
        ["FontFallback.*"] = "the system's fallback fonts, found once per process; the bundled one is set at every start",
        ["LibraryCovers.*"] = "the built-in default cover, reloaded when the assets folder changes",
    };

    [Fact]
    public void Every_mutable_static_is_reset_at_boot_next_to_its_declaration()
    {
        var missing = new List<string>();
        foreach (var assembly in new[] { typeof(Engine).Assembly, typeof(GameHost).Assembly })
            missing.AddRange(Unreset(assembly));
        // A name is excused by its exact entry or by its class entry: "Time.scale" is looked up as
        // "Time.scale" and then as "Time.*". Names carry the simple type name without namespace or
        // outer class, so two classes with the same simple name share their entries.
        missing.RemoveAll(name => Allowed.ContainsKey(name) || Allowed.ContainsKey(name[..name.IndexOf('.')] + ".*"));
        Assert.True(missing.Count == 0, "Statics without a reset at boot:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Keeps the guard from passing because it finds nothing: Unguarded.counter has no reset,
    /// Guarded.counter is written by its reset, and Guarded.items is read-only yet still reported,
    /// because its list can be filled and ResetStatics does not mention it.
    /// </summary>
    [Fact]
    public void The_guard_finds_a_static_added_without_a_reset()
    {
        var found = Unreset(typeof(StaticResetGuardTests).Assembly);
        Assert.Contains(nameof(Unguarded) + "." + nameof(Unguarded.counter), found);
        Assert.DoesNotContain(nameof(Guarded) + "." + nameof(Guarded.counter), found);
        Assert.Contains(nameof(Guarded) + "." + nameof(Guarded.items), found);
    }

    private static class Unguarded { public static int counter = 1; }

    private static class Guarded
    {
        public static int counter;
        public static readonly List<int> items = new();
        [ResetAtBoot] internal static void ResetStatics() => counter = 0;
    }

    /// <summary>
    /// Returns "Type.field" names before the allow-list is applied. Generic type definitions are
    /// passed over, so a static declared in one is not checked.
    /// </summary>
    internal static List<string> Unreset(Assembly assembly)
    {
        var result = new List<string>();
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.IsGenericTypeDefinition) continue;
            if (type.IsEnum) continue;
            HashSet<FieldInfo>? touched = null;
            foreach (var field in type.GetFields(all))
            {
                if (field.IsLiteral || !IsMutable(field)) continue;
                // Per-thread scratch buffers hold nothing from one use to the next.
                if (field.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                // Of the names that start with '<', auto-property backing fields are kept, because
                // a static property holds state just as a field does.
                if (field.Name.StartsWith('<') && !field.Name.EndsWith("k__BackingField")) continue;
                // Worked out once per type, when its first candidate field turns up. A type
                // without a reset method gets an empty set, so its candidates are all reported.
                touched ??= FieldsTouchedByResets(type, all);
                if (!touched.Contains(field)) result.Add(type.Name + "." + Display(field));
            }
        }
        return result;
    }

    /// <summary>
    /// Turns "&lt;Instance&gt;k__BackingField" into "Instance", so the allow-list can use the
    /// property's name.
    /// </summary>
    private static string Display(FieldInfo f) =>
        f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    /// <summary>Writable, or read-only but holding a collection whose contents can change.</summary>
    private static bool IsMutable(FieldInfo f)
    {
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        // Read-only arrays are lookup tables here; collections are what runs fill.
        if (!t.IsGenericType) return false;
        // Goes by the declared type: a read-only Dictionary field counts as mutable, but one
        // declared as an interface or as another generic collection does not. Add a type here to
        // have the guard cover it.
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>);
    }

    /// <summary>
    /// GetMethods does not return static constructors, so a field initializer does not count as a
    /// reset. The flags also limit the search to static methods declared on the type itself.
    /// </summary>
    private static HashSet<FieldInfo> FieldsTouchedByResets(Type type, BindingFlags all)
    {
        var set = new HashSet<FieldInfo>();
        foreach (var m in type.GetMethods(all))
        {
            if (!m.IsDefined(typeof(ResetAtBootAttribute), false)) continue;
            Collect(m, set, depth: 0);
        }
        return set;
    }

    /// <summary>
    /// Lets Collect look up an instruction's operand kind from its encoded value.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The static fields a method's IL names, following calls into methods of the same type one level deep.</summary>
    private static void Collect(MethodBase method, HashSet<FieldInfo> set, int depth)
    {
        // Abstract and extern methods have no IL body and add nothing.
        var body = method.GetMethodBody()?.GetILAsByteArray();
        if (body == null) return;
        var module = method.Module;
        int i = 0;
        while (i < body.Length)
        {
            // Two-byte opcodes start with 0xFE and are keyed by both bytes as a signed short: FE
            // 01 becomes 0xFE01, which is -511, the Value that OpCodes.Ceq holds.
            short value = body[i] == 0xFE ? (short)(0xFE00 | body[i + 1]) : body[i];
            i += body[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int token = 0;
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok)
                token = BitConverter.ToInt32(body, i);
            if (op.OperandType == OperandType.InlineField)
            {
                // Loads, stores and address-taking of a field all carry a field token, so each
                // counts as a touch; instance fields are dropped by the pattern. A token that
                // cannot be resolved in this context is skipped, and the scan goes on.
                try { if (module.ResolveField(token, method.DeclaringType?.GetGenericArguments(), null) is { IsStatic: true } f) set.Add(f); }
                catch (ArgumentException) { }
            }
            else if (op.OperandType == OperandType.InlineMethod && depth < 2)
            {
                try
                {
                    // The reset runs at depth 0, its helper at 1 and that helper's own helper at
                    // 2, where calls are no longer followed. The limit also ends the recursion
                    // when methods call each other. Calls into other types are ignored, because a
                    // reset must stand in the class that declares the field.
                    var callee = module.ResolveMethod(token, method.DeclaringType?.GetGenericArguments(), null);
                    if (callee != null && callee.DeclaringType == method.DeclaringType) Collect(callee, set, depth + 1);
                }
                catch (ArgumentException) { }
            }
            // Must land exactly on the next opcode; a wrong size would make operand bytes be read
            // as instructions.
            i += OperandSize(op, body, i);
        }
    }

    /// <summary>
    /// Gives the operand's length in bytes, with the position just after the opcode. A switch holds
    /// a count and then one four-byte target per case, so three cases take 4 + 4 * 3 = 16 bytes.
    /// The default covers tokens, long branches, 32-bit integers and single floats.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] body, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(body, at),
        _ => 4,
    };
}
