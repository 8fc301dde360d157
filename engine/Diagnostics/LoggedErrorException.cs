namespace Pellor.Engine;

/// <summary>What ends a strict run in which an error was logged: the first such message.</summary>
public sealed class LoggedErrorException(string message) : Exception(message);
