namespace Kel;

// Invariant on purpose: the messenger matches listeners by their exact delegate type, so a
// Callback<object> must never stand in for a Callback<string>.

/// <summary>A notification without arguments, inside the host and from the host to the scripts.</summary>
public delegate void Callback();

/// <summary>A notification with one argument.</summary>
public delegate void Callback<T>(T arg1);

/// <summary>A notification with two arguments.</summary>
public delegate void Callback<T1, T2>(T1 arg1, T2 arg2);

/// <summary>A notification with three arguments.</summary>
public delegate void Callback<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);

/// <summary>A two-argument callback that answers yes or no.</summary>
public delegate bool CallbackBool<T1, T2>(T1 arg1, T2 arg2);
