namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>One historical character of the photo mode, a document of "Characters" read by field name.</summary>
    public sealed class CharacterData
    {
        /// <summary>Identity, and the stem of its localization keys.</summary>
        public string? id { get; set; }
        public int index { get; set; }
        public string? timePeriod { get; set; }
        public string? description { get; set; }
        public string? thumbnailUrl { get; set; }
        public string? addressableId { get; set; }
        public string? catalogUrlEditor { get; set; }
        public string? catalogUrlAndroid { get; set; }
        public string? catalogUrlIos { get; set; }

        /// <summary>The downloaded thumbnail, filled in memory by the character list; not a database field.</summary>
        [Kelvro.Platform.Database.DocumentIgnore]
        public Kelvro.Engine.UI.Controls.Sprite? sprite { get; set; }
    }
}
