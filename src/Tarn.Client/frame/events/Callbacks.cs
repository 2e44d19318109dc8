/*
 * Void delegate shapes for zero to four arguments, which the event bus stores and invokes.
 */
namespace Vosk;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, X>(T arg1, X arg2);
public delegate void Callback<T, X, Y>(T arg1, X arg2, Y arg3);
public delegate void Callback<T, X, Y, Z>(T arg1, X arg2, Y arg3, Z arg4);
