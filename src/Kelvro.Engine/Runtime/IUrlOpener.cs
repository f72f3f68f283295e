namespace Kelvro.Engine.Runtime;

/// <summary>Hands a checked http or https address to whatever opens it (the desktop's handler, or a recorder in tests).</summary>
public interface IUrlOpener
{
    /// <summary>Completes with whether a program took the address; it may complete on another thread.</summary>
    Task<bool> Open(Uri url);
}
