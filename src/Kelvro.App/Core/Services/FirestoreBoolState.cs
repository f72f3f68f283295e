namespace Kelvro.App.Core.Services;

/// <summary>A three-way answer of a database check.</summary>
public enum FirestoreBoolState
{
    True = 1,
    False = 2,
    NoValue = 3,
}
