using System.Globalization;
using System.Reflection;
using Quillmoor.Engine.Runtime;

namespace Quillmoor.Engine.Scene;

public enum BoundArgumentKind { None, Bool, Int, Float, String, Object }

/// <summary>
/// A persisted designer callback: a method of a component on a target node (or an engine member of the node itself)
/// with one constant argument. Only methods <see cref="TypeRegistry"/> allows are ever run.
/// </summary>
public sealed class BoundCall
{
    Type resolvedFor;
    MethodInfo resolved;

    public BoundCall() { }

    public BoundCall(Node target, Type componentType, string method, object argument = null)
    {
        Target = target;
        ComponentType = componentType;
        Method = method;
        Argument = argument;
        ArgumentKind = argument == null ? BoundArgumentKind.None : KindOf(argument.GetType());
    }

    /// <summary>A call on <paramref name="component"/>'s type on its node.</summary>
    public BoundCall(Component component, string method, object argument = null)
        : this(component?.Node, component?.GetType(), method, argument) { }

    public Node Target { get; set; }
    /// <summary>The component type on the target; null calls an engine member of the node.</summary>
    public Type ComponentType { get; set; }
    public string Method { get; set; }
    public BoundArgumentKind ArgumentKind { get; set; }
    /// <summary>The constant: a bool, number, text, node, component or asset.</summary>
    public object Argument { get; set; }
    /// <summary>In a value event, an entry without a constant hands the event's value to its method.</summary>
    public bool PassesValue { get; set; }

    public static BoundArgumentKind KindOf(Type t)
    {
        if (t == typeof(bool)) return BoundArgumentKind.Bool;
        if (t == typeof(float) || t == typeof(double)) return BoundArgumentKind.Float;
        if (t == typeof(string)) return BoundArgumentKind.String;
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return BoundArgumentKind.Int;
        return BoundArgumentKind.Object;
    }

    /// <summary>Runs the call; a missing target or method logs one line and does nothing.</summary>
    public void Invoke() => Invoke(false, null);

    internal void Invoke(bool hasValue, object value)
    {
        if (!Target)
        {
            EngineLog.Warning($"Bound call {this}: the target node is missing.");
            return;
        }
        object receiver = Target;
        var receiverType = typeof(Node);
        if (ComponentType != null)
        {
            if (!TypeRegistry.IsRegistered(ComponentType))
            {
                EngineLog.Warning($"Bound call {this}: {ComponentType.Name} is not a registered component type.");
                return;
            }
            var c = Target.GetComponent(ComponentType);
            if (c == null)
            {
                EngineLog.Warning($"Bound call {this}: {Target.Path} has no {ComponentType.Name}.");
                return;
            }
            receiver = c;
            receiverType = ComponentType;
        }
        var passValue = hasValue && PassesValue && ArgumentKind == BoundArgumentKind.None;
        var method = Resolve(receiverType, passValue, value);
        if (method == null)
        {
            EngineLog.Warning($"Bound call {this}: {receiverType.Name} has no bindable method {Method} for this argument.");
            return;
        }
        object[] args;
        if (method.GetParameters().Length == 0) args = Array.Empty<object>();
        else args = [Convert(passValue ? value : Argument, method.GetParameters()[0].ParameterType)];
        try { method.Invoke(receiver, args); }
        catch (TargetInvocationException e) { EngineLog.Error($"Bound call {this}: {e.InnerException}"); }
        catch (Exception e) { EngineLog.Error($"Bound call {this}: {e}"); }
    }

    MethodInfo Resolve(Type receiverType, bool passValue, object value)
    {
        if (resolvedFor == receiverType && resolved != null && Fits(resolved, passValue, value)) return resolved;
        resolved = null;
        foreach (var m in TypeRegistry.GetBindableMethods(receiverType, Method))
        {
            if (!Fits(m, passValue, value)) continue;
            resolved = m;
            break;
        }
        resolvedFor = receiverType;
        return resolved;
    }

    bool Fits(MethodInfo m, bool passValue, object value)
    {
        var ps = m.GetParameters();
        if (passValue) return ps.Length == 1 && Accepts(ps[0].ParameterType, value);
        if (ArgumentKind == BoundArgumentKind.None) return ps.Length == 0;
        return ps.Length == 1 && Accepts(ps[0].ParameterType, Argument);
    }

    static bool Accepts(Type p, object v)
    {
        if (v == null) return !p.IsValueType;
        if (p.IsInstanceOfType(v)) return true;
        return IsNumber(p) && IsNumber(v.GetType());
    }

    static bool IsNumber(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr);

    static object Convert(object v, Type p)
    {
        if (v == null || p.IsInstanceOfType(v)) return v;
        return System.Convert.ChangeType(v, p, CultureInfo.InvariantCulture);
    }

    internal BoundCall CopyWith(Func<object, object> remap) => new()
    {
        Target = (Node)remap(Target),
        ComponentType = ComponentType,
        Method = Method,
        ArgumentKind = ArgumentKind,
        Argument = remap(Argument),
        PassesValue = PassesValue,
    };

    public override string ToString()
    {
        var type = ComponentType != null ? ":" + ComponentType.Name : "";
        var arg = Argument switch
        {
            null => "",
            Node n => "@" + n.Path,
            Component c => "@" + c.Node?.Path + ":" + c.GetType().Name,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Argument.ToString(),
        };
        var target = Target is null ? "(none)" : Target.Path;
        return $"@{target}{type}.{Method}({arg})";
    }
}
