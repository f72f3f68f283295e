namespace Kelvro.App.Core.Records;

/// <summary>AppSettings/AppFeedbackCategories: localization keys of the feedback form's categories.</summary>
public sealed class FeedbackCategories
{
    public List<string>? Categories { get; set; }
}
