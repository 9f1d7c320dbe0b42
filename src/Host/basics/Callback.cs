using Engine;
namespace RavoUnits;

// Function types for function-valued fields and arguments. Two values are equal when they name the same
// method on the same target object (delegate equality).
[ScriptHidden]
public delegate void Callback();
[ScriptHidden]
public delegate void Callback<in T>(T t);
[ScriptHidden]
public delegate void Callback<in T, in K>(T t, K k);
[ScriptHidden]
public delegate void Callback<in T, in K, in V>(T t, K k, V v);
[ScriptHidden]
public delegate void Callback<in T, in K, in V, in W>(T t, K k, V v, W w);
[ScriptHidden]
public delegate void Callback<in T, in K, in V, in W, in Y>(T t, K k, V v, W w, Y y);
[ScriptHidden]
public delegate void Callback<in T1, in T2, in T3, in T4, in T5, in T6>(T1 t1, T2 t2, T3 t3, T4 t4, T5 t5, T6 t6);
