using Engine;

namespace Quibel.ZendrelUI.Data;

/// <summary>A purchase in flight: a routine can wait on it; input stays blocked until it is done.</summary>
public sealed class PurchasingRequest : CustomYieldInstruction
{
    IDisposable _inputBlockerToken;
    event Action<PurchasingRequest> _completed;

    public readonly PurchaseItemData itemData;
    public bool succeeded { get; private set; }
    public PurchaseFailureReason purchaseFailureReason { get; private set; }

    PurchasingRequest(PurchaseItemData itemData) => this.itemData = itemData;

    public override bool keepWaiting => _inputBlockerToken != null;

    public bool isDone => _inputBlockerToken == null;

    /// <summary>A handler added to a request that is already done runs at once.</summary>
    public event Action<PurchasingRequest> completed
    {
        add
        {
            if (value == null) return;
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>A pending request: input is blocked with the loading indicator until it completes.</summary>
    public static Handler Create(PurchaseItemData itemData)
    {
        var request = new PurchasingRequest(itemData) { _inputBlockerToken = UserDataEnvironment.blockInput(true) };
        return new Handler(request);
    }

    /// <summary>A request refused before it reached the store: done at once, not succeeded.</summary>
    public static Handler CreateFailure(PurchaseItemData itemData) => new(new PurchasingRequest(itemData));

    /// <summary>Only the service holds handlers, so only the service completes requests.</summary>
    public sealed class Handler
    {
        public readonly PurchasingRequest request;

        internal Handler(PurchasingRequest request) => this.request = request;

        public void OnSucceeded()
        {
            Release();
            request.succeeded = true;
            Raise();
        }

        public void OnFailed(PurchaseFailureReason reason)
        {
            Release();
            request.purchaseFailureReason = reason;
            Raise();
        }

        void Release()
        {
            request._inputBlockerToken?.Dispose();
            request._inputBlockerToken = null;
        }

        void Raise()
        {
            var handlers = request._completed;
            request._completed = null;
            if (handlers == null) return;
            foreach (Action<PurchasingRequest> handler in handlers.GetInvocationList())
            {
                try { handler(request); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
