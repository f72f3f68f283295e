namespace Kelvro.App.Core;

/// <summary>Start-up has completed.</summary>
public delegate void SucceedHandler();
