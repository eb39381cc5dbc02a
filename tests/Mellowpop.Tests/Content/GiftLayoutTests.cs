/*
 * Checks the positions the gift pop-up computes for 1 up to its full number of slots, as plain
 * arithmetic with no engine running: each row centred, inside the card and clear of the hint and
 * the button, and no two slots overlapping.
 */
using System.Numerics;
using Mellowpop.Content;

namespace Mellowpop.Tests.Content;

/// <summary>The gift pop-up's slots: centred rows that stay between the hint and the button (a full second row ran over it).</summary>
public sealed class GiftLayoutTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(ShareScene.GiftSlots)]
    public void The_slots_of_a_gift_are_centred_in_rows_between_the_hint_and_the_button(int count)
    {
        var at = Enumerable.Range(0, count).Select(i => ShareScene.GiftSlotAt(i, count)).ToList();
        var half = ShareScene.GiftSlotSize / 2;
        // Y is negative downwards from the card's top, while the button's centre is measured up
        // from the bottom. With a card 1000 high, the centre at 100 and a button 80 high, its top
        // edge is at -860.
        float hintBottom = -360, buttonTop = -(ShareScene.GiftCardSize.Y - ShareScene.GiftButtonY - ShareScene.GiftButtonSize.Y / 2);
        foreach (var row in at.GroupBy(p => p.Y))
        {
            // Checked per row, so a shorter last row must be centred by itself and not aligned to
            // the row above.
            Assert.Equal(0, row.Average(p => p.X), 3);
            Assert.True(row.Key + half.Y <= hintBottom && row.Key - half.Y >= buttonTop, $"a row at {row.Key} leaves the room between {hintBottom} and {buttonTop}");
        }
        foreach (var p in at) Assert.True(MathF.Abs(p.X) + half.X <= ShareScene.GiftCardSize.X / 2, $"a slot at {p} is off the card");
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.False(MathF.Abs(at[i].X - at[j].X) < 2 * half.X && MathF.Abs(at[i].Y - at[j].Y) < 2 * half.Y, $"slots {i} and {j} overlap");
    }
}
