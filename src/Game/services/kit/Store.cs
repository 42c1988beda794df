using System.Collections;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The kit's in-app purchase facade, in the form this product keeps: starting it enters its error state,
/// so it lists no items, stays busy and ends every purchase at once without success.
/// </summary>
public sealed class Store
{
    public enum State { NotInitialized = 0, Initializing = 1, Error = 2, Busy = 3, Ready = 4 }

    public sealed class Item
    {
        public string id;
        public bool consumable;
        public string title;
        public string priceString;
        public decimal localizedPrice;
        public string currencyCode;
        public Item(string id, bool consumable) { this.id = id; this.consumable = consumable; }
    }

    public sealed class Result
    {
        public Item item;
        public bool succeeded;
        public bool newlyPurchased;
    }

    public bool LastPurchaseSucceeded { get; private set; }
    State state = State.NotInitialized;
    Dictionary<string, Item> items;
    Action<Result> onPurchaseComplete;

    public State currentState => state;
    public bool ItemsReady => items != null;
    public bool Busy => state != State.Ready;

    public void ManualStart(IEnumerable<Item> items, Action<Result> onPurchaseComplete, bool consumeAllForDebug)
    {
        Log.Info("Store.ManualStart consumeDebug=" + (consumeAllForDebug ? "True" : "False"));
        this.onPurchaseComplete = onPurchaseComplete;
        state = State.Error;
    }

    public IEnumerator CoBuy(string id)
    {
        LastPurchaseSucceeded = false;
        if (state != State.Ready) yield break;
        while (state == State.Busy) yield return null;
    }

    public Item GetItem(string id) => items != null && id != null && items.TryGetValue(id, out var item) ? item : null;
}
