namespace Kelvro.Platform.Database;

/// <summary>Gives a record member the database field name it is stored under when that differs from the member's name.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class DocumentFieldAttribute : Attribute
{
    public DocumentFieldAttribute(string name) => Name = name;

    public string Name { get; }
}
