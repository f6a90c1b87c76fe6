using System.Globalization;
using System.Reflection;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ui;

/// <summary>
/// A control event bound to a public method of a script, with an optional fixed argument, the way
/// scene data wires a button to its handler. The name "Class.Method" identifies it for automation.
/// </summary>
public sealed class UiBinding
{
    private readonly MethodInfo _method;
    private readonly object? _fixedArg;
    private readonly Type? _paramType;

    // Made once at bind time, so a click or a slider change allocates nothing.
    private readonly Action? _call;
    private readonly Delegate? _typed;

    internal UiBinding(Attachment target, string method, object? fixedArg)
    {
        var type = target.GetType();
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && m.GetParameters().Length <= 1).ToArray();
        if (candidates.Length == 0) throw new ArgumentException($"{type.Name} has no public handler '{method}'");
        // Prefer the overload that fits what will be passed.
        _method = candidates.OrderBy(m => m.GetParameters().Length == (fixedArg is null ? 0 : 1) ? 0 : 1).First();
        _paramType = _method.GetParameters().FirstOrDefault()?.ParameterType;
        Target = target;
        MethodName = method;
        _fixedArg = fixedArg is null || _paramType is null ? fixedArg : Convert(fixedArg, _paramType);
        if (_paramType is null) _call = (Action)Delegate.CreateDelegate(typeof(Action), target, _method);
        else if (_fixedArg is not null)
        {
            var withArg = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(_paramType), target, _method);
            var boxed = _fixedArg;
            _call = () => withArg.DynamicInvoke(boxed);
            if (_paramType == typeof(int)) { var a = (Action<int>)withArg; int v = (int)boxed; _call = () => a(v); }
            else if (_paramType == typeof(string)) { var a = (Action<string>)withArg; string v = (string)boxed; _call = () => a(v); }
            else if (_paramType == typeof(float)) { var a = (Action<float>)withArg; float v = (float)boxed; _call = () => a(v); }
            else if (_paramType == typeof(bool)) { var a = (Action<bool>)withArg; bool v = (bool)boxed; _call = () => a(v); }
        }
        else _typed = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(_paramType), target, _method);
    }

    public Attachment Target { get; }
    public string MethodName { get; }
    public string HandlerName => $"{Target.GetType().Name}.{MethodName}";

    /// <summary>The fixed argument as text, or null.</summary>
    public string? FixedArgument => _fixedArg switch
    {
        null => null,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        var o => o.ToString(),
    };

    internal void Invoke<T>(T eventValue)
    {
        if (_call is not null) { _call(); return; }
        if (_typed is Action<T> typed) { typed(eventValue); return; }
        // The handler wants another type than the event gives: convert (rare, so boxing is fine).
        _method.Invoke(Target, new[] { Convert(eventValue, _paramType!) });
    }

    private static object? Convert(object? value, Type type)
    {
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        if (type == typeof(string)) return System.Convert.ToString(value, CultureInfo.InvariantCulture);
        if (value is string s)
        {
            if (type == typeof(int)) return int.Parse(s, CultureInfo.InvariantCulture);
            if (type == typeof(float)) return float.Parse(s, CultureInfo.InvariantCulture);
            if (type == typeof(bool)) return bool.Parse(s);
        }
        return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }
}
