/*
 * Runs the localization service against small JSON string tables written to the host's data
 * folder. Start writes the files, builds the service and waits for its initialization, so the
 * tests that use it begin with tr-TR selected and en-US as the fallback. They then cover locale
 * selection, lookup with fallback, filling of named variables, edits to tables and the change
 * events. The last test skips Start to see what happens when the folder does not exist.
 */
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Localization;

namespace Kelvro.Platform.Tests.Localization;

public sealed class LocalizationServiceTests
{
    private static LocalizationService Start(HeadlessHost host)
    {
        var folder = Path.Combine(host.DataPath, "strings");
        Directory.CreateDirectory(folder);
        // File names carry the table and the locale, as in UIText.tr-TR.json. Each UIText table
        // has a key that the other lacks, to show fallback, and ui_number holds a number where a
        // string is expected.
        File.WriteAllText(Path.Combine(folder, "UIText.tr-TR.json"),
            """{"ui_hello": "Merhaba", "ui_energy": "{counter} enerji, {hours} saat kaldı", "ui_only_tr": "Yalnız Türkçe", "ui_number": 5}""");
        File.WriteAllText(Path.Combine(folder, "UIText.en-US.json"),
            """{"ui_hello": "Hello", "ui_energy": "{counter} energy, {hours} hours left", "ui_only_en": "English only"}""");
        File.WriteAllText(Path.Combine(folder, "Extra.en-US.json"), """{"x": "extra"}""");
        // This JSON breaks off in the middle, so each test that calls Start also shows that one
        // unreadable table does not stop the others from loading.
        File.WriteAllText(Path.Combine(folder, "Broken.en-US.json"), """{"x": """);
        var service = new LocalizationService(folder, host.World.MainThread, host.World.Logger);
        host.RunUntilComplete(service.Initialization, timeoutSeconds: 600);
        return service;
    }

    [Fact]
    public void Locales_have_display_names_and_the_first_is_selected()
    {
        using var host = new HeadlessHost();
        var service = Start(host);
        // The Turkish locale leads although en-US comes first in the alphabet, so the order is not
        // a plain sort by code.
        Assert.Equal(["tr-TR", "en-US"], service.AvailableLocales.Select(l => l.Code));
        Assert.StartsWith("Türkçe", service.AvailableLocales[0].DisplayName);
        Assert.StartsWith("English", service.AvailableLocales[1].DisplayName);
        Assert.Equal("tr-TR", service.CurrentLocale);
    }

    /// <summary>
    /// Fallback runs one way, from the selected locale to en-US: ui_only_tr is null under en-US.
    /// The unknown de-DE leaves no locale selected, so only the fallback answers. A non-string
    /// entry counts as missing.
    /// </summary>
    [Theory]
    [InlineData("tr-TR", "ui_hello", "Merhaba")]
    [InlineData("en-US", "ui_hello", "Hello")]
    [InlineData("tr-TR", "ui_only_en", "English only")]
    [InlineData("en-US", "ui_only_tr", null)]
    [InlineData("tr-TR", "ui_number", null)]
    [InlineData("de-DE", "ui_hello", "Hello")]
    [InlineData("tr-TR", "missing", null)]
    public void Lookups_fall_back_to_the_fallback_locale(string locale, string key, string? expected)
    {
        using var host = new HeadlessHost();
        var service = Start(host);
        service.SelectLocale(locale);
        Assert.Equal(expected, service.GetString(key));
        Assert.Equal(expected, host.RunUntilComplete(service.GetStringAsync(LocalizationService.DefaultTable, key), timeoutSeconds: 600));
    }

    [Fact]
    public void Integer_variables_fill_their_names_and_leave_others()
    {
        using var host = new HeadlessHost();
        var service = Start(host);
        // A placeholder with no matching variable stays in the text, braces included.
        Assert.Equal("3 enerji, {hours} saat kaldı", service.GetString("ui_energy", new Dictionary<string, int> { ["counter"] = 3 }));
        service.SelectLocale("en-US");
        Assert.Equal("-1 energy, 12 hours left", service.GetString(LocalizationService.DefaultTable, "ui_energy",
            new Dictionary<string, int> { ["counter"] = -1, ["hours"] = 12 }));
        // Without a closing brace there is no placeholder, so the text comes back unchanged even
        // though a variable has that name.
        Assert.Equal("{unclosed", LocalizationService.Format("{unclosed", new Dictionary<string, int> { ["unclosed"] = 1 }));
    }

    [Fact]
    public void Entries_set_and_added_are_seen_by_lookups_and_notify_bound_texts()
    {
        using var host = new HeadlessHost();
        var service = Start(host);
        int changes = 0;
        service.Changed += () => changes++;
        var table = host.RunUntilComplete(service.GetTableAsync(), timeoutSeconds: 600);
        table.Set("ui_hello", "Selam");
        Assert.False(table.Add("ui_hello", "Again"), "adding an existing key keeps it");
        Assert.True(table.Add("ui_new", "Yeni"));
        service.SetEntry(LocalizationService.DefaultTable, "en-US", "ui_new_en", "New");
        Assert.Equal("Selam", service.GetString("ui_hello"));
        Assert.Equal("Yeni", service.GetString("ui_new"));
        // The entry went into en-US while tr-TR is selected, so this lookup finds it through the
        // fallback.
        Assert.Equal("New", service.GetString("ui_new_en"));
        // Set, the successful Add and SetEntry raise one event each; the refused Add raises none.
        Assert.Equal(3, changes);
        Assert.Equal("extra", service.GetString("Extra", "x"));
    }

    [Fact]
    public void Changing_the_locale_notifies_once_and_an_unknown_one_selects_none()
    {
        using var host = new HeadlessHost();
        var service = Start(host);
        var seen = new List<string?>();
        service.LocaleChanged += l => seen.Add(l?.Code);
        service.SelectLocale(1);
        service.SelectLocale("en-US");
        Assert.False(service.SelectLocale("fr-FR"));
        Assert.Null(service.SelectedLocale);
        Assert.Equal("Hello", service.GetString("ui_hello"));
        // Selecting en-US again by code is no change and raises nothing. The unknown fr-FR clears
        // the selection, which is reported as null.
        Assert.Equal(["en-US", null], seen);
    }

    [Fact]
    public void A_missing_strings_folder_still_finishes_initialising()
    {
        using var host = new HeadlessHost();
        var service = new LocalizationService(Path.Combine(host.DataPath, "none"), host.World.MainThread, host.World.Logger);
        host.RunUntilComplete(service.Initialization, timeoutSeconds: 600);
        // With no tables loaded a lookup gives null and does not throw.
        Assert.Null(service.GetString("ui_hello"));
    }
}
