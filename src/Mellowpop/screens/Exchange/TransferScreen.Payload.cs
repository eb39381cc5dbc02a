using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>The selection list of the server calls and the offer payload of the offer QR code.</summary>
public sealed partial class TransferScreen
{
    /// <summary>One entry per building of <c>App.currentSelection</c>, in selection order.</summary>
    public List<BuildingTransferData> SerializeTransferData()
    {
        var list = new List<BuildingTransferData>(app.currentSelection.Count);
        foreach (var b in app.currentSelection) list.Add(new BuildingTransferData { _id = b.id, count = b.count });
        return list;
    }

    public TransferData GetTransferData() => new() { buildingIds = SerializeTransferData().ToArray(), userId = app.username };

    /// <summary>The offer payload: the own offer as compact JSON.</summary>
    public string SerializeTransferQRData() => JsonRecord.ToJson(GetTransferData());

    public enum OfferRead { Offer, Nothing, NotAnOffer }

    /// <summary>
    /// Reads a scanned text as an offer. Text that is no JSON object (a personal code, a link) is
    /// <see cref="OfferRead.NotAnOffer"/>; an object without a user or without a building to give
    /// is <see cref="OfferRead.Nothing"/>, so no call is made for it.
    /// </summary>
    public static OfferRead DecodeOffer(string text, out TransferData offer)
    {
        offer = new TransferData();
        try { offer = JsonRecord.FromJson<TransferData>(text) ?? new TransferData(); }
        catch (ArgumentException)
        {
            Log.Debug("Scanned text is no offer code");
            return OfferRead.NotAnOffer;
        }
        offer.buildingIds = (offer.buildingIds ?? []).Where(b => b != null && !string.IsNullOrEmpty(b._id) && b.count > 0).ToArray();
        offer.userId ??= "";
        return offer.userId.Length == 0 || offer.buildingIds.Length == 0 ? OfferRead.Nothing : OfferRead.Offer;
    }
}
