namespace Kelvro.App.Account;

/// <summary>A refused input: the "UIText" key its board shows and the fields whose outline turns red.</summary>
public sealed record FieldRefusal(string Key, IReadOnlyList<AccountField> Fields)
{
    public FieldRefusal(string key, params AccountField[] fields) : this(key, (IReadOnlyList<AccountField>)fields)
    {
    }
}
