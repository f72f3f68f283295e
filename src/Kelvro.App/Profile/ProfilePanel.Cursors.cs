using Kelvro.App.Core.Media;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Profile;

public sealed partial class ProfilePanel
{
    public const string AvatarCursorsPath = "AvatarCursors";

    public ToggleGroup? cursorsContent;
    public Func<Transform, GameObject>? cursorRowTemplate;

    /// <summary>The last pointer list load (for callers that wait for the rows).</summary>
    public Task? cursorsLoad;

    /// <summary>
    /// Lists the published pointers, locked ones shown but not selectable. The row switched on and <see cref="selectedCursor"/>
    /// always agree: the user's own pointer when it is listed, else the last of type "primary", else the first.
    /// </summary>
    public async Task GetAvatarCursors()
    {
        if (cursorsContent is null || cursorRowTemplate is null) return;
        ClearCursorRows();
        QuerySnapshot answer;
        try { answer = await Db.Collection(AvatarCursorsPath).WhereEqualTo("status", true).GetSnapshotAsync(); }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Warning("AvatarCursors could not be read: " + ex.Message);
            return;
        }
        if (Destroyed || !IsAlive(cursorsContent)) return;
        ClearCursorRows();
        string? own = Store?.userInformation?.avatarCursor?.documentId;
        var rows = new List<(AvatarCursor Cursor, Toggle Toggle)>();
        foreach (var document in answer.Documents)
        {
            AvatarCursor? cursor;
            try { cursor = document.ConvertTo<AvatarCursor>(); }
            catch (DatabaseException ex)
            {
                Log.Warning(string.Format("Avatar cursor {0} could not be read: {1}", document.Id, ex.Message));
                continue;
            }
            if (cursor is null) continue;
            cursor.documentId = document.Id;
            var row = cursorRowTemplate(cursorsContent.Transform);
            var toggle = row.GetComponent<Toggle>()!;
            toggle.Group = cursorsContent;
            if (row.Transform.Find("Cursor_Icon")?.GameObject is { } icon && !string.IsNullOrEmpty(cursor.thumbnailUrl))
                icon.AddComponent<ImageVisibleLoader>().Init(cursor.thumbnailUrl);
            row.Transform.Find("Lock")?.GameObject.SetActive(cursor.isLock);
            toggle.Interactable = !cursor.isLock;
            var entry = cursor;
            toggle.OnValueChanged.AddListener(on => { if (on) UpdateAvatarCursors(entry); });
            rows.Add((cursor, toggle));
        }
        if (rows.Count == 0) return;
        var chosen = rows.FirstOrDefault(r => own is not null && r.Cursor.documentId == own && !r.Cursor.isLock);
        if (chosen.Toggle is null) chosen = rows.LastOrDefault(r => r.Cursor.type == "primary");
        if (chosen.Toggle is null) chosen = rows[0];
        chosen.Toggle.IsOn = true;
        UpdateAvatarCursors(chosen.Cursor);
    }

    /// <summary>A pointer row switched on: its entry is the pointer saved with the avatar name.</summary>
    public void UpdateAvatarCursors(AvatarCursor cursor) => selectedCursor = cursor;

    private void ClearCursorRows()
    {
        if (cursorsContent is null) return;
        for (int i = cursorsContent.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(cursorsContent.Transform.GetChild(i).GameObject);
    }
}
