/*
 * Delegate types for callbacks that return a value, result type first.
 */
namespace RavoUnits;

public delegate R ReturnCallback<out R>();
public delegate R ReturnCallback<out R, in T>(T t);
public delegate R ReturnCallback<out R, in T, in K>(T t, K k);
public delegate R ReturnCallback<out R, in T, in K, in V>(T t, K k, V v);
