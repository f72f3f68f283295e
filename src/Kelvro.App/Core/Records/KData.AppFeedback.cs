/*
 * Carries the values of one feedback entry without checking them; unset texts are null, while an
 * unset star is 0.
 */
namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>One feedback message, a document of AppFeedbacks/{uid}/feedbacks.</summary>
    public sealed class AppFeedback
    {
        public string? email { get; set; }
        public string? selectedCategory { get; set; }
        public DateTimeOffset time { get; set; }
        public int star { get; set; }
        public string? message { get; set; }
        public string? version { get; set; }
    }
}
