namespace Zorva;

/// <summary>Receives one logged value: a finished line or a logged object.</summary>
public delegate void LogCallback<in T>(T value);
