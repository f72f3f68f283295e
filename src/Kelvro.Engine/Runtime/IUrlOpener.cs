namespace Kelvro.Engine.Runtime;

/// <summary>Hands a checked http or https address to whatever opens it (the desktop's handler, or a recorder in tests).</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}
