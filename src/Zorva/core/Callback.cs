namespace Zorva;

// Framework callbacks with zero to three arguments and no result. Script functions reach the
// framework converted to these, so every asynchronous report has one common shape.

public delegate void Callback();

public delegate void Callback<in T>(T arg);

public delegate void Callback<in T1, in T2>(T1 arg1, T2 arg2);

public delegate void Callback<in T1, in T2, in T3>(T1 arg1, T2 arg2, T3 arg3);
