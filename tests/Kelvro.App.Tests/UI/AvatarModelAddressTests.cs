/*
 * Checks which messages from the avatar editor's web page count as the address of a model to load.
 * Each case passes a message, the page that sent it, the editor's address and the avatar host to
 * AvatarModelAddress.FromEditor, which answers null for a refusal. The rows vary the page and the
 * message while the editor and host stay fixed.
 */
using Kelvro.App.UI;

namespace Kelvro.App.Tests.UI;

public sealed class AvatarModelAddressTests
{
    /// <summary>
    /// Carries a query that the pages in the rows lack, so the accepted rows also show that only
    /// the origin has to match.
    /// </summary>
    private static readonly Uri Editor = new("http://127.0.0.1:5100/avatar?lang=en-US");
    private static readonly Uri Host = new("http://127.0.0.1:5100");

    /// <summary>
    /// Spaces around the address, an upper-case extension and a query are accepted. The extension
    /// must end the path itself: in "a?.glb" the path ends at "a" and ".glb" belongs to the query,
    /// so it is refused. Fragments, user info, relative addresses and other schemes or ports are
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5100/avatar", "http://127.0.0.1:5100/avatars/models/a.glb", true)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://127.0.0.1:5100/avatars/models/a.glb?v=2&lod=1", true)]
    [InlineData("http://127.0.0.1:5100/avatar", " http://127.0.0.1:5100/a.GLB ", true)]
    [InlineData("http://127.0.0.1:5200/avatar", "http://127.0.0.1:5100/avatars/models/a.glb", false)]
    [InlineData("https://127.0.0.1:5100/avatar", "http://127.0.0.1:5100/avatars/models/a.glb", false)]
    [InlineData("http://evil.example/avatar", "http://127.0.0.1:5100/avatars/models/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://evil.example/avatars/models/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://127.0.0.1:5999/avatars/models/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "file:///home/user/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "ftp://127.0.0.1:5100/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://127.0.0.1:5100/avatars/models/a.glb.png", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://127.0.0.1:5100/avatars/models/a?.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://127.0.0.1:5100/a.glb#frag", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "http://user@127.0.0.1:5100/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "/avatars/models/a.glb", false)]
    [InlineData("http://127.0.0.1:5100/avatar", "created a.glb", false)]
    public void A_model_address_is_taken_only_from_the_editor_origin_on_the_avatar_host_with_a_glb_path(string page, string message, bool accepted)
    {
        var url = AvatarModelAddress.FromEditor(message, new Uri(page), Editor, Host);
        Assert.True(accepted == url is not null, $"{message} from {page}: {(url is null ? "refused" : "accepted")}");
    }

    [Fact]
    public void Without_a_page_shown_no_message_counts()
    {
        // The address has the right host and a .glb path, so the missing page is what causes the
        // refusal.
        Assert.Null(AvatarModelAddress.FromEditor("http://127.0.0.1:5100/a.glb", null, Editor, Host));
    }
}
