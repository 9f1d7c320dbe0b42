using System.Linq.Expressions;
using System.Reflection;
using Ravo.Lua.Interop;
using Ravo.Lua.Native;

namespace Ravo.Lua.Binding;

/// <summary>
/// Gets the Lua state with the arguments from slot 1 on and returns how many results it left on top
/// of the stack.
/// </summary>
internal delegate int LuaInvoker(IntPtr L);

/// <summary>
/// One overload as Lua sees it: which Lua arguments it takes (out parameters are not passed, they come back as
/// extra results) and its invoker, made on first call so that binding a large type stays cheap (interpreted for
/// the first call while a worker compiles it: <see cref="Tiered{TDelegate, TInterpreted}"/>).
/// </summary>
internal sealed class Candidate
{
    /// <summary>
    /// These readers are looked up by name alone, so each name may have only one public overload; a
    /// second one would make GetMethod throw while this type initializes.
    /// </summary>
    static readonly MethodInfo s_self = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Self))!;
    static readonly MethodInfo s_selfBox = typeof(ArgReaders).GetMethod(nameof(ArgReaders.SelfBox))!;
    static readonly MethodInfo s_selfInline = typeof(ArgReaders).GetMethod(nameof(ArgReaders.SelfInline))!;
    static readonly MethodInfo s_writeSelf = typeof(ArgReaders).GetMethod(nameof(ArgReaders.WriteSelf))!;
    static readonly MethodInfo s_params = typeof(ArgReaders).GetMethod(nameof(ArgReaders.Params))!;
    static readonly MethodInfo s_isNil = typeof(ArgReaders).GetMethod(nameof(ArgReaders.IsNil))!;
    static readonly MethodInfo s_getTop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;

    /// <summary>
    /// Members that may still be called on a destroyed engine object, so that a script can test or
    /// print it without an error.
    /// </summary>
    static readonly HashSet<string> s_deadSafe = new(StringComparer.Ordinal) { "get_IsDestroyed", "get_InstanceId", "GetType", "ToString", "Equals", "GetHashCode" };

    static readonly ParamFit s_typeArgument = new(typeof(Type));
    static readonly ParamFit s_open = new(typeof(object));

    readonly LuaState _state;
    LuaInvoker? _invoker;

    /// <param name="selfType">The receiver of an instance method, read from argument 1; null for static ones.</param>
    /// <param name="extension">An extension method: its first parameter is the receiver, read as self is.</param>
    public Candidate(LuaState state, MethodBase method, Type? selfType, bool extension = false)
    {
        _state = state;
        Method = method;
        SelfType = selfType;
        IsExtension = extension;
        Parameters = method.GetParameters();
        // Counts only when the method is still open; a closed generic method has 0 here and is
        // compiled like a plain one.
        TypeArguments = method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;
        var fits = new List<ParamFit>();
        foreach (var p in Parameters)
        {
            // Puts the type arguments in front of the first ordinary parameter, after an
            // extension's receiver. For an extension Foo<T>(this Node n, int k) the fits are Node,
            // Type, int, and Lua passes them in slots 1, 2 and 3.
            if (TypeArguments > 0 && fits.Count == TypeArgumentIndex - (HasSelf ? 2 : 1))
                for (int k = 0; k < TypeArguments; k++) fits.Add(s_typeArgument);
            // An out parameter takes no Lua argument, so it gets no fit and shifts no index; a ref
            // parameter takes one and is also returned.
            if (p.ParameterType.IsByRef && p.IsOut) continue;
            if (IsParams(p))
            {
                // A params array is the last parameter, so the loop can stop. It stays out of Fits
                // and leaves Max unbounded, and Required is unchanged because the array may be
                // empty.
                ParamsElement = p.ParameterType.ContainsGenericParameters ? s_open : new ParamFit(p.ParameterType.GetElementType()!);
                break;
            }
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // Until the type arguments are known a generic parameter takes anything; the closed method checks it.
            fits.Add(pt.ContainsGenericParameters ? s_open : new ParamFit(pt));
            // Ends up as the position of the last parameter that is not optional, so for (int a,
            // int b = 5) it is 1 while Fits has 2 entries.
            if (!p.IsOptional) Required = fits.Count;
        }
        // Covers a generic method with no parameter after the receiver, where the loop above never
        // reached the point at which type arguments are inserted.
        if (TypeArguments > 0 && fits.Count < TypeArgumentIndex - (HasSelf ? 2 : 1) + TypeArguments)
            for (int k = 0; k < TypeArguments; k++) fits.Add(s_typeArgument);
        Required = Math.Max(Required, TypeArgumentIndex - (HasSelf ? 2 : 1) + TypeArguments);
        Fits = fits.ToArray();
        Max = ParamsElement != null ? int.MaxValue : Fits.Length;
        int outs = 0;
        foreach (var p in Parameters) if (p.ParameterType.IsByRef) outs++;
        // One for a return value or constructed object, plus one for each by-ref parameter. A
        // method bool TryGet(string key, out int v) takes one argument and gives 2 results.
        Results = (method is MethodInfo mi && mi.ReturnType != typeof(void) || method is ConstructorInfo ? 1 : 0) + outs;
    }

    public MethodBase Method { get; }
    public Type? SelfType { get; }
    public bool HasSelf => SelfType != null;
    public ParameterInfo[] Parameters { get; }
    public bool IsExtension { get; }

    /// <summary>Type parameters of an open generic method; Lua passes them as the first arguments after the receiver.</summary>
    public int TypeArguments { get; }

    /// <summary>Stack index of the first type argument: after self or an extension's receiver.</summary>
    public int TypeArgumentIndex => (HasSelf ? 2 : 1) + (IsExtension ? 1 : 0);

    public ParamFit[] Fits { get; }
    public ParamFit? ParamsElement { get; }
    public int Required { get; }
    public int Max { get; }
    public int Results { get; }

    /// <summary>For an indexer's getter: its struct result is an element read out, pushed marked as a copy.</summary>
    public int ResultCopySource { get; init; }

    public LuaInvoker Invoker => _invoker ??= TypeArguments > 0 ? new GenericForm(_state, this).Invoke : TieredInvoker.Create(Build(), c => _invoker = c);

    /// <summary>The name of the C# parameter read from Lua argument <paramref name="luaIndex"/>, or null (self, a type argument).</summary>
    public string? ParameterNameAt(int luaIndex)
    {
        int idx = HasSelf ? 2 : 1;
        foreach (var p in Parameters)
        {
            if (p.ParameterType.IsByRef && p.IsOut) continue;
            if (IsParams(p)) return luaIndex >= idx ? p.Name : null;
            if (idx == luaIndex) return IsExtension && p.Position == 0 ? null : p.Name;
            idx++;
        }
        return null;
    }

    /// <summary>
    /// The argument error for an ArgumentNullException the method threw for one of its own parameters that Lua
    /// passed as nil; null when the exception is about something else.
    /// </summary>
    public LuaArgumentException? NilArgument(IntPtr L, string? paramName)
    {
        if (paramName == null) return null;
        int idx = HasSelf ? 2 : 1;
        foreach (var p in Parameters)
        {
            if (p.ParameterType.IsByRef && p.IsOut) continue;
            if (p.Name == paramName)
                return !IsParams(p) && LuaNative.lua_type(L, idx) <= LuaNative.LUA_TNIL
                    ? new LuaArgumentException(idx, TypeNames.Of(p.ParameterType)) { Parameter = p.Name }
                    : null;
            idx++;
        }
        return null;
    }

    static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute));

    /// <summary>A struct whose values live inside their userdata (<see cref="InlineValues"/>).</summary>
    public static bool IsInline(Type t) => t.IsValueType && InlineValues.Of(t) != null;

    /// <summary>
    /// Self expression for an instance member; boxed structs are mutated in their box. An inline struct's self is
    /// a copy: a member that may change it works on a variable that <see cref="WriteBack"/> stores again.
    /// </summary>
    public static Expression SelfOf(Type selfType, Expression s, ParameterExpression L, bool allowDead)
    {
        if (IsInline(selfType)) return Expression.Call(s_selfInline.MakeGenericMethod(selfType), s, L);
        // Unbox yields a reference into the boxed object, so a mutating method or setter changes
        // the value that Lua holds and needs no write-back.
        if (selfType.IsValueType) return Expression.Unbox(Expression.Call(s_selfBox, s, L, Expression.Constant(selfType, typeof(Type))), selfType);
        return Expression.Call(s_self.MakeGenericMethod(selfType), s, L, Expression.Constant(allowDead));
    }

    public static Expression WriteBack(ParameterExpression L, ParameterExpression self) =>
        Expression.Call(s_writeSelf.MakeGenericMethod(self.Type), L, self);

    Expression<LuaInvoker> Build()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var s = Expression.Constant(_state);
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? self = null;
        int idx = 1;
        if (SelfType != null)
        {
            self = SelfOf(SelfType, s, L, s_deadSafe.Contains(Method.Name));
            if (!SelfType.IsValueType || IsInline(SelfType))
            {
                var sv = Expression.Variable(SelfType, "self");
                vars.Add(sv);
                body.Add(Expression.Assign(sv, self));
                self = sv;
            }
            idx = 2;
        }
        ParameterExpression? top = null;
        if (Required < Fits.Length)
        {
            top = Expression.Variable(typeof(int), "top");
            vars.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(s_getTop, L)));
        }
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        foreach (var p in Parameters)
        {
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                if (!p.IsOut) body.Add(Expression.Assign(v, Converter.Read(et, s, L, Expression.Constant(idx++))));
                args.Add(v);
                byRefs.Add(v);
            }
            else if (IsParams(p))
            {
                args.Add(Expression.Call(s_params.MakeGenericMethod(pt.GetElementType()!), s, L, Expression.Constant(idx++)));
            }
            else if (IsExtension && p.Position == 0 && !pt.IsValueType)
            {
                args.Add(SelfOf(pt, s, L, false));
                idx++;
            }
            else if (p.IsOptional && top != null)
            {
                var i = Expression.Constant(idx++);
                var present = Expression.AndAlso(Expression.GreaterThanOrEqual(top, i), Expression.Not(Expression.Call(s_isNil, L, i)));
                args.Add(Expression.Condition(present, Converter.Read(pt, s, L, i), DefaultOf(p)));
            }
            else args.Add(Converter.Read(pt, s, L, Expression.Constant(idx++)));
        }
        Expression call = Method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m => Expression.Call(m.IsStatic ? null : self, m, args),
            _ => throw new NotSupportedException(Method.ToString()),
        };
        var returnType = Method is MethodInfo mi ? mi.ReturnType : ((ConstructorInfo)Method).DeclaringType!;
        if (returnType == typeof(void)) body.Add(call);
        else
        {
            var r = Expression.Variable(returnType, "result");
            vars.Add(r);
            body.Add(Expression.Assign(r, call));
            body.Add(ResultCopySource != 0 ? Converter.PushCopy(returnType, s, L, r, ResultCopySource) : Converter.Push(returnType, s, L, r));
        }
        if (self is ParameterExpression selfVar && IsInline(selfVar.Type)) body.Add(WriteBack(L, selfVar));
        foreach (var v in byRefs) body.Add(Converter.Push(v.Type, s, L, v));
        body.Add(Expression.Constant(Results));
        return Expression.Lambda<LuaInvoker>(Expression.Block(vars, body), "lua_" + Method.Name, new[] { L });
    }

    /// <summary>A parameterless constructor for a struct that declares none.</summary>
    public static Expression<LuaInvoker> DefaultStruct(LuaState state, Type t)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var body = Expression.Block(Converter.Push(t, Expression.Constant(state), L, Expression.New(t)), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(body, "new_" + t.Name, new[] { L });
    }

    static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        // Reflection reports null for a default such as default(SomeStruct), so null becomes the
        // type's zero value instead of a null constant, which a value type could not hold.
        if (v == null || v is DBNull || v is Missing) return Expression.Default(t);
        // The constant is built as the underlying type first and then lifted, because ChangeType
        // cannot convert to a Nullable type.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return Expression.Convert(Expression.Constant(inner.IsEnum ? Enum.ToObject(inner, v) : Convert.ChangeType(v, inner)), t);
        if (t.IsEnum) return Expression.Constant(Enum.ToObject(t, v), t);
        // A constant expression needs a value of the parameter's own type, so a default stored as
        // another primitive is converted first.
        if (v.GetType() != t && t.IsValueType) v = Convert.ChangeType(v, t);
        return Expression.Constant(v, t);
    }
}
