/*
 * Drives the share sheet through NativeShare and through clicks and keys in the main scene, then
 * reads the panel, the clipboard and two recorded lists. Record swaps in handlers that note opened
 * addresses and revealed folders, so the mail and folder buttons can be checked without leaving
 * the test. After a share the host is stepped half a second before the sheet's state is read. The
 * gift notice is covered here as well, both how it closes and how it lays out its buildings.
 */
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Tests.Screens.Nav;

namespace Mellowpop.Tests.Screens.Exchange;

/// <summary>The desktop share sheet in the main scene: a link or a picture, copy, mail and the folder.</summary>
public sealed class SharePanelTests : MainSceneFixture
{
    readonly List<string> opened = new(), revealed = new();
    SharePanel panel => app.sharePanel!;

    /// <summary>
    /// Must run before the mail or folder button is clicked, since both handlers are static hooks
    /// that the buttons end up calling.
    /// </summary>
    void Record()
    {
        Application.OpenUrlHandler = opened.Add;
        NativeShare.RevealHandler = revealed.Add;
    }

    [Fact]
    public void A_shared_link_is_on_the_clipboard_and_the_panel_copies_it_again_with_its_confirmation_and_mails_it()
    {
        Record();
        // The "&" and the space are there on purpose: both have a meaning in a mailto address, or
        // break it, unless they are escaped.
        const string link = "http://127.0.0.1:4000/?t=Hk7sQ2mPzR9xYbW4c&x=a b";
        // A different text goes in first, so that finding the link below proves that sharing wrote
        // it.
        Clipboard.SetText("something else");

        NativeShare.ShareText(link);
        host.StepSeconds(0.5f);

        Assert.Equal(link, Clipboard.GetText());
        Assert.True(panel.isShown);
        Assert.Equal(link, panel.shareText!.text);
        // A link has no file behind it, so there is no folder to reveal and no picture to preview.
        Assert.False(panel.folder_btn!.sceneObject.activeSelf);
        Assert.False(panel.preview!.sceneObject.activeSelf);
        Assert.Equal(SharePanel.CopyText, panel.copyLabel!.text);

        Clipboard.SetText("overwritten");
        Click(panel.copy_btn!);
        Assert.Equal(link, Clipboard.GetText());
        Assert.Equal(SharePanel.CopiedText, panel.copyLabel.text);
        // Goes 0.2 seconds past the time the confirmation stays up, so the check does not fall on
        // the very moment the label changes back.
        host.StepSeconds(SharePanel.CopiedSeconds + 0.2f);
        Assert.Equal(SharePanel.CopyText, panel.copyLabel.text);

        Click(panel.mail_btn!);
        var mail = Assert.Single(opened);
        // A link share has no title, so the address starts with the body and carries no subject.
        Assert.StartsWith("mailto:?body=", mail);
        // The link's own "&" and space must not end or break the body.
        Assert.Equal(link, Uri.UnescapeDataString(mail["mailto:?body=".Length..]));

        Key(KeyCode.Escape);
        host.StepSeconds(0.5f);
        Assert.False(panel.isShown);
    }

    [Fact]
    public void The_share_sheet_and_a_gift_notice_close_when_a_section_key_switches_to_another_section()
    {
        Record();
        // Past the chapters, so that the keys switch sections. The sheet covers the bar: keys reach it, clicks do not.
        foreach (var key in Mellowpop.Server.StorageKeys.NavBarTutorials) PlayerPrefs.SetInt(key, 1);
        // The second key starts from the section the first one chose, so both rounds are real
        // changes of section.
        foreach (var key in new[] { KeyCode.Alpha4, KeyCode.Alpha2 })
        {
            NativeShare.ShareText("http://127.0.0.1:4000/?t=Hk7sQ2mPzR9xYbW4c");
            host.StepSeconds(0.5f);
            Assert.True(panel.isShown);
            Key(key);
            host.StepSeconds(0.5f);
            Assert.False(panel.isShown, $"the sheet stayed up after {key}");
        }
        // A gift's notice too, once another section is chosen (the first Escape leaves the code field).
        Key(KeyCode.Escape);
        // Opened without any gift data, because only its closing matters here.
        app.giftPopUp!.Show(null);
        host.StepSeconds(0.5f);
        Assert.True(app.giftPopUp.isShown);
        Key(KeyCode.Alpha4);
        host.StepSeconds(0.5f);
        Assert.False(app.giftPopUp.isShown);
    }

    /// <summary>The buildings of a gift sit centred on its card, in rows clear of its button, and stay there as they bob.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_gift_shows_its_buildings_centred_in_rows(int kinds)
    {
        // Takes the first building types that are not free; with fewer than five of them the count
        // check below would fail for the second case.
        var ids = app.buildingObjData.buildingTypes.Where(t => !t.free).Take(kinds).Select(t => t.id).ToList();
        app.giftPopUp!.Open(ids.Select(id => new Mellowpop.Server.BuildingTransferData { _id = id, count = 1 }).ToList());
        host.StepSeconds(1.3f);
        var popUp = app.giftPopUp;
        var shown = popUp.slots.Where(s => s.activeInHierarchy).ToList();
        Assert.Equal(kinds, shown.Count);
        var card = Centre(shown[0].transform.parent!);
        var button = popUp.gift_ok_btn!.rectTransform!.GetWorldCorners();
        // World Y grows upwards, so the largest corner Y is the button's top and a slot is clear
        // when its smallest Y lies above it.
        float buttonTop = button.Max(c => c.Y);
        // Slots are sorted into rows by height in steps of 20, so that small bobbing does not
        // split a row: centres at 401 and 407 both round to 20. The mean X of each row must match
        // the card's, which also holds for a row that is not full.
        foreach (var row in shown.GroupBy(s => MathF.Round(Centre(s.transform).Y / 20)))
            Assert.Equal(card.X, row.Average(s => Centre(s.transform).X), 0);
        foreach (var s in shown)
            Assert.True(s.transform is RectTransform rt && rt.GetWorldCorners().Min(c => c.Y) > buttonTop, $"{s.name} reaches the button");
    }

    static System.Numerics.Vector2 Centre(Transform t)
    {
        // Corners 0 and 2 are opposite each other, so their midpoint is the centre even when the
        // rectangle is turned: (10, 20) and (50, 80) give (30, 50).
        var c = ((RectTransform)t).GetWorldCorners();
        return new((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void A_shared_picture_is_previewed_and_its_folder_can_be_shown()
    {
        Record();
        var dir = Directory.CreateTempSubdirectory("share-").FullName;
        var path = Path.Combine(dir, "minigame_screenshot.png");
        // Not square, so that a preview stretched to its box would show up in the size check.
        var picture = new Texture2D(8, 6);
        File.WriteAllBytes(path, picture.EncodeToPNG());

        NativeShare.ShareFile(path, "Moj rezultat", "Osvojio sam 120 poena!");
        host.StepSeconds(0.5f);

        Assert.True(panel.isShown);
        Assert.True(panel.preview!.sceneObject.activeSelf);
        Assert.Equal(8, panel.preview.texture!.width);
        // The picture keeps its shape in the preview's box.
        var box = panel.preview.rectTransform!.sizeDelta;
        // A wide picture keeps the width and takes its height from the 8 to 6 shape: a width of
        // 400 needs a height of 300.
        Assert.Equal(new System.Numerics.Vector2(box.X, box.X * 6 / 8), box);
        Assert.Equal(panel.fileTitle, panel.title!.text);
        Click(panel.folder_btn!);
        // The handler is given the folder that contains the picture, not the picture's own path.
        Assert.Equal([dir], revealed);
        Click(panel.copy_btn!);
        Assert.Equal(path, Clipboard.GetText());
        Click(panel.mail_btn!);
        // The title becomes the subject, and the body is the text, a newline and the file's path,
        // each escaped.
        Assert.Equal("mailto:?subject=Moj%20rezultat&body=" + Uri.EscapeDataString("Osvojio sam 120 poena!\n" + path), Assert.Single(opened));
        Click(panel.shareClose_btn!);
        host.StepSeconds(0.5f);
        Assert.False(panel.isShown);

        // A tall one after it fits the same box, not the last picture's shape.
        File.WriteAllBytes(path, new Texture2D(6, 8).EncodeToPNG());
        // The path is the same as before but its content has changed, so the panel has to read the
        // file again.
        NativeShare.ShareFile(path, "Moj rezultat", "");
        host.StepSeconds(0.5f);
        // Now the height fills the box and the width follows: with a side of 400 the preview is
        // 300 by 400.
        Assert.Equal(new System.Numerics.Vector2(box.X * 6 / 8, box.X), panel.preview.rectTransform!.sizeDelta);
    }

    [Fact]
    public void A_file_that_is_not_there_is_not_shared()
    {
        // The random part of the name makes sure that no such file exists.
        NativeShare.ShareFile(Path.Combine(Path.GetTempPath(), "no-such-share-" + Guid.NewGuid() + ".png"));
        host.StepSeconds(0.5f);

        Assert.False(panel.isShown);
        // A refused share must not be remembered as the last one either.
        Assert.Null(NativeShare.last);
    }
}
