using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Account;

/// <summary>
/// The message boards of the account screens: an object with the children "Board" (background), "Board/Icon" and
/// "Board/Text" (a localized text of "UIText"), and a close button "Board/Button_Close/Button" with its image
/// "Board/Button_Close/Image". Looks and outline colours are fixed per <see cref="ErrorMessageType"/>.
/// </summary>
public static class MessageBoard
{
    public const string Table = "UIText";

    public static readonly Color FailedBoard = Color.FromBytes(253, 224, 209);
    public static readonly Color FailedIcon = Color.FromBytes(226, 31, 31);
    public static readonly Color SuccessBoard = Color.FromBytes(227, 251, 216);
    public static readonly Color SuccessIcon = Color.FromBytes(56, 181, 60);
    public static readonly Color InfoBoard = Color.FromBytes(206, 237, 253);
    public static readonly Color InfoIcon = Color.FromBytes(19, 116, 216);

    /// <summary>Input outlines: normal, refused, the light grey a closed board leaves, and the gate's user-name blue-grey.</summary>
    public static readonly Color OutlineNormal = Color.FromBytes(145, 146, 148);
    public static readonly Color OutlineError = Color.FromBytes(226, 31, 31);
    public static readonly Color OutlineLight = Color.FromBytes(177, 178, 180);
    public static readonly Color OutlineGate = Color.FromBytes(145, 146, 248);

    /// <summary>The account screens' top and bottom safe-area strips.</summary>
    public static readonly Color Strip = Color.FromBytes(251, 249, 246);

    /// <summary>
    /// Shows <paramref name="errorKey"/> on <paramref name="board"/> in the look of <paramref name="type"/>. With
    /// <paramref name="switchClose"/> the close button is off for <see cref="ErrorMessageType.Info"/> and on otherwise.
    /// A value outside the three looks is an argument error.
    /// </summary>
    public static void Show(GameObject board, string errorKey, ErrorMessageType type, BoardIcons icons, bool switchClose = false, bool log = true)
    {
        var (background, iconColor, sprite) = type switch
        {
            ErrorMessageType.Failed => (FailedBoard, FailedIcon, icons.errorSprite),
            ErrorMessageType.Success => (SuccessBoard, SuccessIcon, icons.successSprite),
            ErrorMessageType.Info => (InfoBoard, InfoIcon, icons.infoSprite),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a message look"),
        };
        if (log) Log.Info("Error Key : " + errorKey);
        board.SetActive(true);
        if (board.Transform.Find("Board/Text")?.GameObject.GetComponent<LocalizedText>() is { } text) text.SetReference(Table, errorKey);
        if (board.Transform.Find("Board")?.GameObject.GetComponent<Image>() is { } back) back.Color = background;
        if (board.Transform.Find("Board/Icon")?.GameObject.GetComponent<Text>() is { } icon)
        {
            icon.Color = iconColor;
            icon.Value = sprite;
        }
        if (!switchClose) return;
        bool closable = type != ErrorMessageType.Info;
        if (board.Transform.Find("Board/Button_Close/Button")?.GameObject.GetComponent<Button>() is { } close) close.Interactable = closable;
        board.Transform.Find("Board/Button_Close/Image")?.GameObject.SetActive(closable);
    }

    /// <summary>Paints the top and bottom safe-area strips in the account screens' colour.</summary>
    public static void PaintStrips()
    {
        var strips = UI.TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(Strip);
        strips?.ChangeBottomBarColor(Strip);
    }

    /// <summary>The key the board shows now, or none.</summary>
    public static string? ShownKey(GameObject board) =>
        board.ActiveSelf ? board.Transform.Find("Board/Text")?.GameObject.GetComponent<LocalizedText>()?.Key : null;

    /// <summary>Replaces the board's close-button listeners (a scene's own listeners do not add up).</summary>
    public static void ReplaceClose(GameObject? board, Action onClose)
    {
        if (board is null || CloseButton(board) is not { } close) return;
        close.OnClick.RemoveAllListeners();
        close.OnClick.AddListener(() => onClose());
    }

    /// <summary>The close button of a board.</summary>
    public static Button? CloseButton(GameObject board) => board.Transform.Find("Board/Button_Close/Button")?.GameObject.GetComponent<Button>();
}
