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
    ParameterInfo[] resolvedParameters;
    DirectCall resolvedCall;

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

    /// <summary>In a value event, whether the call hands the event's value to its method.</summary>
    internal bool TakesValue => PassesValue && ArgumentKind == BoundArgumentKind.None;

    /// <summary>Runs the call; a missing target or method logs one line and does nothing.</summary>
    public void Invoke() => Invoke(false, null);

    internal void Invoke(bool hasValue, object value)
    {
        if (!Receiver(out var receiver, out var receiverType)) return;
        var passValue = hasValue && TakesValue;
        var method = Resolve(receiverType, passValue, value);
        if (method == null)
        {
            EngineLog.Warning($"Bound call {this}: {receiverType.Name} has no bindable method {Method} for this argument.");
            return;
        }
        var argument = resolvedParameters.Length == 0 ? null : Convert(passValue ? value : Argument, resolvedParameters[0].ParameterType);
        try
        {
            if (resolvedCall != null) resolvedCall.Run(receiver, argument);
            else method.Invoke(receiver, resolvedParameters.Length == 0 ? Array.Empty<object>() : [argument]);
        }
        catch (TargetInvocationException e) { EngineLog.Error($"Bound call {this}: {e.InnerException}"); }
        catch (Exception e) { EngineLog.Error($"Bound call {this}: {e}"); }
    }

    /// <summary>
    /// Runs the call in a value event. Once resolved for a method taking exactly <typeparamref name="T"/>, the value
    /// goes through unboxed (a scroll view's event runs every frame it moves); otherwise as <see cref="Invoke(bool, object)"/>.
    /// </summary>
    internal void Invoke<T>(T value)
    {
        if (!TakesValue)
        {
            Invoke(true, null);
            return;
        }
        if (resolvedCall is DirectCall.Typed<T> typed && Receiver(out var receiver, out var receiverType) && receiverType == resolvedFor)
        {
            try { typed.Run(receiver, value); }
            catch (Exception e) { EngineLog.Error($"Bound call {this}: {e}"); }
            return;
        }
        Invoke(true, value);
    }

    /// <summary>The node or component the call runs on; false, with one line logged, when it is missing.</summary>
    bool Receiver(out object receiver, out Type receiverType)
    {
        receiver = Target;
        receiverType = typeof(Node);
        if (!Target)
        {
            EngineLog.Warning($"Bound call {this}: the target node is missing.");
            return false;
        }
        if (ComponentType == null) return true;
        if (!TypeRegistry.IsRegistered(ComponentType))
        {
            EngineLog.Warning($"Bound call {this}: {ComponentType.Name} is not a registered component type.");
            return false;
        }
        var c = Target.GetComponent(ComponentType);
        if (c == null)
        {
            EngineLog.Warning($"Bound call {this}: {Target.Path} has no {ComponentType.Name}.");
            return false;
        }
        receiver = c;
        receiverType = ComponentType;
        return true;
    }

    MethodInfo Resolve(Type receiverType, bool passValue, object value)
    {
        if (resolvedFor == receiverType && resolved != null && Fits(resolvedParameters, passValue, value)) return resolved;
        resolved = null;
        resolvedParameters = null;
        resolvedCall = null;
        foreach (var m in TypeRegistry.GetBindableMethods(receiverType, Method))
        {
            var ps = m.GetParameters();
            if (!Fits(ps, passValue, value)) continue;
            resolved = m;
            resolvedParameters = ps;
            resolvedCall = DirectCall.For(m, ps);
            break;
        }
        resolvedFor = receiverType;
        return resolved;
    }

    bool Fits(ParameterInfo[] ps, bool passValue, object value)
    {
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

    /// <summary>
    /// A resolved method called through a typed delegate: a call with its argument allocates nothing, as reflection's
    /// invoke would. Null for a shape it does not take (a static method, one with a result, by-reference arguments).
    /// </summary>
    abstract class DirectCall
    {
        public abstract void Run(object receiver, object argument);

        public static DirectCall For(MethodInfo m, ParameterInfo[] ps)
        {
            if (m.IsStatic || m.ReturnType != typeof(void) || m.ContainsGenericParameters || ps.Length > 1) return null;
            if (m.DeclaringType is not { IsValueType: false } owner) return null;
            if (ps.Length == 1 && (ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer)) return null;
            try
            {
                var type = ps.Length == 0
                    ? typeof(NoArgument<>).MakeGenericType(owner)
                    : typeof(OneArgument<,>).MakeGenericType(owner, ps[0].ParameterType);
                return (DirectCall)Activator.CreateInstance(type, m);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException) { return null; }
        }

        sealed class NoArgument<TOwner>(MethodInfo m) : DirectCall where TOwner : class
        {
            readonly Action<TOwner> call = m.CreateDelegate<Action<TOwner>>();
            public override void Run(object receiver, object argument) => call((TOwner)receiver);
        }

        /// <summary>A call whose one argument is a <typeparamref name="TArgument"/>, runnable without boxing it.</summary>
        public abstract class Typed<TArgument> : DirectCall
        {
            public abstract void Run(object receiver, TArgument argument);
        }

        sealed class OneArgument<TOwner, TArgument>(MethodInfo m) : Typed<TArgument> where TOwner : class
        {
            readonly Action<TOwner, TArgument> call = m.CreateDelegate<Action<TOwner, TArgument>>();
            public override void Run(object receiver, object argument) => call((TOwner)receiver, (TArgument)argument);
            public override void Run(object receiver, TArgument argument) => call((TOwner)receiver, argument);
        }
    }
}
