/*
 * Delegate types that return R from zero to three arguments; their variance applies to reference
 * types only.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public delegate R ReturnCallback<out R>();
[ScriptHidden]
public delegate R ReturnCallback<out R, in T>(T t);
[ScriptHidden]
public delegate R ReturnCallback<out R, in T, in K>(T t, K k);
[ScriptHidden]
public delegate R ReturnCallback<out R, in T, in K, in V>(T t, K k, V v);
