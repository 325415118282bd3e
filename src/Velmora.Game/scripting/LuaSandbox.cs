using System.Globalization;
using MoonSharp.Interpreter;
using Qel.Core;

namespace Qel.Velmora.EmbeddedMinigame.Common;

/// <summary>
/// The interpreter states of downloaded scripts. Each state gets the soft sandbox (tables, strings,
/// maths, coroutines, metatables, errors; no files, no loading of code, no processes), and every
/// call from the host into a script runs on a coroutine with an instruction budget: a call that
/// uses it up (an endless loop) is abandoned where it stands and reported, so a minigame's script
/// can never hold the game's frame.
/// </summary>
public static class LuaSandbox
{
    /// <summary>The instructions one host-to-script call may run before it is abandoned.</summary>
    public const int InstructionBudget = 2_000_000;

    /// <summary>The longest text <c>string.rep</c> makes; longer asks are script errors.</summary>
    public const int MaxRepeatedLength = 1 << 20;

    /// <summary>The longest line a script writes to the game's log.</summary>
    public const int MaxLogLength = 500;

    // Loading code from text or files, and the process and file libraries, stay out of every state.
    private static readonly System.Collections.Immutable.ImmutableArray<string> s_removed = ["load", "loadsafe", "loadfile", "loadfilesafe", "dofile", "require", "io", "debug"];

    /// <summary>A new state in the soft sandbox.</summary>
    public static Script NewState()
    {
        ScriptBindings.EnsureRegistered();
        var script = new Script(CoreModules.Preset_SoftSandbox);
        foreach (var name in s_removed) script.Globals.Remove(name);
        if (script.Globals.Get("os").Table is { } os)
        {
            foreach (var name in new[] { "execute", "exit", "remove", "rename", "tmpname", "getenv" }) os.Remove(name);
        }
        if (script.Globals.Get("string").Table is { } strings)
        {
            strings["rep"] = DynValue.NewCallback((_, args) =>
            {
                var text = args.AsType(0, "rep", DataType.String).String;
                var count = (long)args.AsType(1, "rep", DataType.Number).Number;
                var separator = args.Count > 2 && args[2].Type == DataType.String ? args[2].String : "";
                if (count <= 0) return DynValue.NewString("");
                if ((text.Length + separator.Length) * count > MaxRepeatedLength) throw new ScriptRuntimeException("string.rep: the text would be too long");
                return DynValue.NewString(string.Join(separator, Enumerable.Repeat(text, (int)count)));
            });
        }
        script.Options.DebugPrint = line => Log.Info(ForLog("[Lua] ", line));
        return script;
    }

    /// <summary>A script's line for the log: prefixed and cut to <see cref="MaxLogLength"/>, without line breaks.</summary>
    public static string ForLog(string prefix, string? message)
    {
        var text = (message ?? "").Replace('\n', ' ').Replace('\r', ' ');
        if (text.Length > MaxLogLength) text = text[..MaxLogLength] + "…";
        return prefix + text;
    }

    /// <summary>
    /// Calls <paramref name="function"/> of <paramref name="script"/> within the budget and returns
    /// its result; a call that ran out of budget throws <see cref="ScriptBudgetExceededException"/>.
    /// Script errors travel as the interpreter's exceptions.
    /// </summary>
    public static DynValue Call(Script script, DynValue function, params DynValue[] args)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(function);
        if (function.Type == DataType.ClrFunction) return script.Call(function, args);
        var routine = script.CreateCoroutine(function).Coroutine;
        routine.AutoYieldCounter = InstructionBudget;
        var result = routine.Resume(args);
        return routine.State switch
        {
            CoroutineState.ForceSuspended => throw new ScriptBudgetExceededException(),
            _ => result,
        };
    }

    /// <summary>
    /// Resumes a script coroutine once within the budget: true while it has more to do (it yielded),
    /// false once it has finished.
    /// </summary>
    public static bool Step(MoonSharp.Interpreter.Coroutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        routine.AutoYieldCounter = InstructionBudget;
        routine.Resume();
        return routine.State switch
        {
            CoroutineState.ForceSuspended => throw new ScriptBudgetExceededException(),
            CoroutineState.Dead => false,
            _ => true,
        };
    }

    /// <summary>The text of a script failure for the log (the interpreter's own message with its place).</summary>
    public static string Describe(Exception e) => e switch
    {
        InterpreterException ie => ie.DecoratedMessage ?? ie.Message,
        _ => e.Message,
    };

    internal static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A script call ran more instructions than one call may and was abandoned.</summary>
public sealed class ScriptBudgetExceededException : Exception
{
    public ScriptBudgetExceededException()
        : base("The script ran too long without finishing (an endless loop?) and was stopped")
    {
    }

    public ScriptBudgetExceededException(string message)
        : base(message)
    {
    }

    public ScriptBudgetExceededException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
