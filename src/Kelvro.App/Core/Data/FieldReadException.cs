namespace Kelvro.App.Core.Data;

/// <summary>A document field broke its reading rule; the message names the field and why. Caught by the loaders.</summary>
public sealed class FieldReadException(string message) : Exception(message);
