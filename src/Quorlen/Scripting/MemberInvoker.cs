/*
 * Turns a host method, constructor, property or field into a delegate by building an expression
 * tree and compiling it. The tree reads self from stack index 1 and the arguments through
 * ScriptMarshal.Read, runs the member, pushes what it yields and returns the number of pushed
 * values. A struct instance is worked on as a copy, so calls and setters end by handing that copy
 * to WriteBack. The helpers at the end are looked up by name and called from the compiled code, so
 * their names, signatures and visibility must stay in step with the trees built above them.
 */
using System.Linq.Expressions;
using System.Reflection;
using Quorlen.Engine;

namespace Quorlen.Scripting;

/// <summary>
/// Compiles host members into direct calls that read their arguments from the Lua stack and
/// push their results: no reflection and no boxing on the call path. Compiled once per member
/// for the whole process, on first use.
/// </summary>
internal static class MemberInvoker
{
    /// <summary>(state, L, index of the first argument, stack top) → number of results.</summary>
    public delegate int Invoker(ScriptState s, nint l, int first, int top);

    public delegate int Accessor(ScriptState s, nint l);

    /// <summary>
    /// GetMethod with a name alone finds only public methods and throws when two share that name,
    /// so adding a public overload to one of these six breaks the type's initialisation. All but
    /// ReadOptional are open generic definitions, closed per type with MakeGenericMethod.
    /// </summary>
    private static readonly MethodInfo s_read = typeof(ScriptMarshal).GetMethod(nameof(ScriptMarshal.Read))!;
    private static readonly MethodInfo s_push = typeof(ScriptMarshal).GetMethod(nameof(ScriptMarshal.Push))!;
    private static readonly MethodInfo s_target = typeof(MemberInvoker).GetMethod(nameof(ReadTarget))!;
    private static readonly MethodInfo s_writeBack = typeof(MemberInvoker).GetMethod(nameof(WriteBack))!;
    private static readonly MethodInfo s_params = typeof(MemberInvoker).GetMethod(nameof(ReadParams))!;
    private static readonly MethodInfo s_optional = typeof(MemberInvoker).GetMethod(nameof(ReadOptional))!;

    /// <summary>
    /// The block reads self, then ref arguments, makes the call with the remaining reads nested in
    /// it, pushes the result, writes a struct self back and pushes the by-ref values. Stack reads
    /// use absolute indexes, so earlier pushes do not shift them.
    /// </summary>
    public static Invoker Compile(MethodBase method, Type bindingType)
    {
        ParameterExpression s = Expression.Parameter(typeof(ScriptState), "s");
        ParameterExpression l = Expression.Parameter(typeof(nint), "l");
        ParameterExpression first = Expression.Parameter(typeof(int), "first");
        ParameterExpression top = Expression.Parameter(typeof(int), "top");
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Type declaring = method.DeclaringType!;
        bool instance = !method.IsStatic && method is not ConstructorInfo;
        ParameterExpression? target = null;
        if (instance)
        {
            // When the bound class derives from the declaring one, self must be of the bound
            // class, so ReadTarget rejects a sibling that merely shares the base. A struct has no
            // subclasses and keeps its declaring type.
            Type targetType = declaring.IsValueType ? declaring : bindingType.IsAssignableTo(declaring) ? bindingType : declaring;
            target = Expression.Variable(targetType, "self");
            locals.Add(target);
            body.Add(Expression.Assign(target, Expression.Call(s_target.MakeGenericMethod(targetType), s, l, Expression.Constant(1))));
        }
        ParameterInfo[] ps = method.GetParameters();
        var args = new Expression[ps.Length];
        var byRefs = new List<ParameterExpression>();
        // Counts script arguments, not parameters, since an out parameter takes none. For M(int a,
        // out int b, int c), a is read at first + 0 and c at first + 1.
        int consumed = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            Expression index = Expression.Add(first, Expression.Constant(consumed));
            if (p.IsOut)
            {
                // Block variables start at their default value. Passing the variable itself lets
                // the callee write into it, so it can be pushed afterwards.
                ParameterExpression v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                byRefs.Add(v);
                args[i] = v;
                continue;
            }
            Expression read;
            if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                read = Expression.Call(s_params.MakeGenericMethod(pt.GetElementType()!), s, l, index, top);
            }
            else if (p.IsOptional || p.HasDefaultValue)
            {
                // A null here stands for a real null or for a struct's default value, and
                // Expression.Default builds either. Other constants are converted because both
                // branches of the condition need one type: 5 for an int? parameter is boxed as int
                // and must become int?.
                object? def = p.HasDefaultValue && p.DefaultValue is not DBNull ? p.DefaultValue : null;
                Expression defExpr = def is null ? Expression.Default(pt) : Expression.Convert(Expression.Constant(def), pt);
                read = Expression.Condition(
                    Expression.Call(s_optional, l, index, top),
                    Expression.Call(s_read.MakeGenericMethod(pt), s, l, index),
                    defExpr);
            }
            else
            {
                read = Expression.Call(s_read.MakeGenericMethod(pt), s, l, index);
            }
            consumed++;
            if (p.ParameterType.IsByRef)
            {
                ParameterExpression v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                byRefs.Add(v);
                body.Add(Expression.Assign(v, read));
                args[i] = v;
            }
            else
            {
                args[i] = read;
            }
        }
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            // On a struct variable the call works on the variable itself, so a method's changes
            // land in it and are written back to the script's copy below.
            MethodInfo mi when instance => Expression.Call(target!, mi, args),
            MethodInfo mi => Expression.Call(mi, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        // Expression.New has the constructed type as its Type, so a constructor takes the push
        // branch and its new object is the first result.
        Type resultType = call.Type;
        int results = 0;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Expression.Call(s_push.MakeGenericMethod(resultType), s, l, call));
            results++;
        }
        if (instance && declaring.IsValueType)
        {
            body.Add(Expression.Call(s_writeBack.MakeGenericMethod(target!.Type), s, l, Expression.Constant(1), target!));
        }
        // These follow the return value in parameter order: bool TryGet(string key, out int value)
        // gives the script the bool and then the int.
        foreach (ParameterExpression v in byRefs)
        {
            body.Add(Expression.Call(s_push.MakeGenericMethod(v.Type), s, l, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Invoker>(Expression.Block(locals, body), s, l, first, top).Compile();
    }

    /// <summary>Getter of a property or field: instance ones read self at index 1.</summary>
    public static Accessor CompileGetter(MemberInfo member, Type bindingType)
    {
        ParameterExpression s = Expression.Parameter(typeof(ScriptState), "s");
        ParameterExpression l = Expression.Parameter(typeof(nint), "l");
        bool isStatic = IsStatic(member);
        // A getter writes nothing back, so the value read from the stack serves directly as
        // target, without a variable. A null target marks a static member.
        Expression? target = isStatic ? null : TargetExpression(member.DeclaringType!, bindingType, s, l);
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new NotSupportedException(member.ToString()),
        };
        Expression body = Expression.Block(
            Expression.Call(s_push.MakeGenericMethod(value.Type), s, l, value),
            Expression.Constant(1));
        return Expression.Lambda<Accessor>(body, s, l).Compile();
    }

    /// <summary>Setter: instance ones take (self, value), static ones (value).</summary>
    public static Accessor CompileSetter(MemberInfo member, Type bindingType)
    {
        ParameterExpression s = Expression.Parameter(typeof(ScriptState), "s");
        ParameterExpression l = Expression.Parameter(typeof(nint), "l");
        bool isStatic = IsStatic(member);
        Type valueType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? target = null;
        if (!isStatic)
        {
            Type declaring = member.DeclaringType!;
            Type targetType = declaring.IsValueType ? declaring : bindingType.IsAssignableTo(declaring) ? bindingType : declaring;
            // The assignment must land in a variable that can be written back; made on a temporary
            // struct value, it would be lost.
            target = Expression.Variable(targetType, "self");
            locals.Add(target);
            body.Add(Expression.Assign(target, Expression.Call(s_target.MakeGenericMethod(targetType), s, l, Expression.Constant(1))));
        }
        Expression value = Expression.Call(s_read.MakeGenericMethod(valueType), s, l, Expression.Constant(isStatic ? 1 : 2));
        Expression access = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new NotSupportedException(member.ToString()),
        };
        // Expression.Assign refuses a property without a setter and a readonly or constant field,
        // so such a member fails while compiling, not when a script assigns it.
        body.Add(Expression.Assign(access, value));
        if (target is not null && target.Type.IsValueType)
        {
            body.Add(Expression.Call(s_writeBack.MakeGenericMethod(target.Type), s, l, Expression.Constant(1), target));
        }
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Accessor>(Expression.Block(locals, body), s, l).Compile();
    }

    private static Expression TargetExpression(Type declaring, Type bindingType, ParameterExpression s, ParameterExpression l)
    {
        Type targetType = declaring.IsValueType ? declaring : bindingType.IsAssignableTo(declaring) ? bindingType : declaring;
        return Expression.Call(s_target.MakeGenericMethod(targetType), s, l, Expression.Constant(1));
    }

    /// <summary>
    /// A property has no static flag of its own, so an accessor tells; the setter is asked when
    /// there is no getter.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    // ----- helpers the compiled code calls -----

    public static bool ReadOptional(nint l, int index, int top) =>
        index <= top && LuaNative.lua_type(l, index) != LuaNative.TNil;

    public static T[] ReadParams<T>(ScriptState s, nint l, int from, int top)
    {
        // from is top + 1 when no extra argument was given, and larger when optional ones before
        // it were left out too. With from 4 and top 2 the length below would be -1, which the
        // allocation rejects.
        if (from > top)
        {
            return [];
        }
        // Both ends count: from 3 and top 5 give three items. A nil in between is read too and
        // keeps its place.
        var items = new T[top - from + 1];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = ScriptMarshal.Read<T>(s, l, from + i);
        }
        return items;
    }

    /// <summary>The object a member is called on; a destroyed engine object is an error.</summary>
    public static T ReadTarget<T>(ScriptState s, nint l, int idx)
    {
        // A struct can arrive as a table or as boxed userdata. Only the table is handled here; a
        // box falls through and is unboxed by the type test below.
        if (typeof(T).IsValueType && ValueCodec<T>.IsTable && LuaNative.lua_type(l, idx) == LuaNative.TTable)
        {
            return ValueCodec<T>.Read(s, l, idx);
        }
        object? o = ScriptMarshal.UserdataObject(s, l, idx);
        if (o is T t)
        {
            // Tested after the type, so a destroyed object of the wrong class gets the type error
            // instead. The message names the object's runtime class, not T.
            if (o is EngineObject eo && eo.IsDestroyed)
            {
                throw new ScriptArgumentException(
                    $"The object of type '{s.Classes.For(o.GetType()).ScriptName}' has been destroyed but you are still trying to access it.");
            }
            return t;
        }
        throw new ScriptArgumentException(idx, TypeBinding.DisplayName(typeof(T)), ScriptMarshal.TypeName(s, l, idx));
    }

    /// <summary>A struct member changed the host copy: update the script's table or box.</summary>
    public static void WriteBack<T>(ScriptState s, nint l, int idx, T value)
    {
        if (LuaNative.lua_type(l, idx) == LuaNative.TTable)
        {
            if (ValueCodec<T>.IsTable)
            {
                ValueCodec<T>.WriteInto(s, l, idx, value);
            }
            return;
        }
        // Replace puts the new box under the same slot, so the script keeps its userdata and sees
        // the changed value. Slots in use start at 1.
        long slot = ScriptMarshal.UserdataSlot(l, idx);
        if (slot > 0)
        {
            s.Objects.Replace(slot, value!);
        }
    }
}
