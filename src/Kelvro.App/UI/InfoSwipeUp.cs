using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.UI;

/// <summary>
/// The information sheet of the main interface: a localized title and description on a profile topic, shown on the
/// sheet of its own object. The first one that wakes is <see cref="instance"/> until its object is destroyed.
/// </summary>
public sealed class InfoSwipeUp : Behaviour
{
    [ThreadStatic] private static InfoSwipeUp? _instance;

    private static readonly Dictionary<SwipeInfoType, (string Title, string Description)> Keys = new()
    {
        [SwipeInfoType.avatarName] = ("ui_main_swipe_info_title_avatar_name", "ui_main_swipe_info_description_avatar_name"),
        [SwipeInfoType.avatarPointer] = ("ui_main_swipe_info_title_avatar_pointer", "ui_main_swipe_info_description_avatar_pointer"),
        [SwipeInfoType.referralCode] = ("ui_main_swipe_info_title_referral", "ui_main_swipe_info_description_referral"),
        [SwipeInfoType.avatarLevel] = ("ui_main_swipe_info_title_level", "ui_main_swipe_info_description_level"),
        [SwipeInfoType.zebToken] = ("ui_main_swipe_info_title_zeb", "ui_main_swipe_info_description_zeb"),
        [SwipeInfoType.avatarEnergy] = ("ui_main_swipe_info_title_energy", "ui_main_swipe_info_description_energy"),
    };

    public LocalizedText? title;
    public LocalizedText? description;
    public LayoutElement? bottom;

    public static InfoSwipeUp? instance => IsAlive(_instance) ? _instance : null;

    public void ShowInfo(SwipeInfoType type) => ShowInfo((int)type);

    /// <summary>The same with the topic as a number; any other number opens the sheet with the texts it had.</summary>
    public void ShowInfo(int type)
    {
        if (Keys.TryGetValue((SwipeInfoType)type, out var keys))
        {
            title?.SetReference(UiKit.StringTable, keys.Title);
            description?.SetReference(UiKit.StringTable, keys.Description);
        }
        GetComponent<BaseSwipeUpController>()?.ShowScroll();
    }

    protected override void Awake()
    {
        if (!IsAlive(_instance)) _instance = this;
    }
}
