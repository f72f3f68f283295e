namespace Kelvro.Platform.Database;

/// <summary>Keeps a record member out of the document (in-memory state such as a downloaded image).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class DocumentIgnoreAttribute : Attribute;
