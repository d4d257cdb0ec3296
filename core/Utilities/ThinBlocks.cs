using Engine;
using Tessivar.UI;

namespace Tessivar.UI
{
    /// <summary>A routine wait that hides a window and keeps waiting while it is hiding. Main thread.</summary>
    public sealed class WaitForWindowHide : IWait
    {
        readonly IWindow? window;

        public WaitForWindowHide(IWindow? window)
        {
            this.window = window;
            window?.Hide();
        }

        /// <summary>Takes the window from the UI service by key; without one, the wait ends at once.</summary>
        public WaitForWindowHide(string windowKey) : this(Core.UI?.GetWindow(windowKey)) { }

        public bool KeepWaiting => window is not null && window.IsHiding;
    }
}

namespace Tessivar.Data
{
    /// <summary>Chooses between two versions of a data container (no data service exists in this build).</summary>
    public delegate void DataConflictDelegate(string dataContainerKey, object currentContainer, object alternativeContainer,
        Action useCurrentContainer, Action useAlternativeContainer);

    /// <summary>Converted an older generic-data tree into data containers, which no longer exist.</summary>
    public static class LegacyGenericDataConverter
    {
        public static object Convert(PropertyTree genericData) =>
            throw new NotSupportedException("This operation is no longer supported, due to Container being removed");
    }
}

namespace Tessivar.Store
{
    public delegate void StoreItemEventDelegate(string itemID);
    public delegate void StoreItemCurrencyEventDelegate(string itemID, string currencyID);
    public delegate void StoreCurrencyEventDelegate(string currencyID, long count);
    public delegate void StoreCurrencyChangedFromEventDelegate(string currencyID, long count, long previousCount);
}

namespace Tessivar.Social
{
    /// <summary>A social-login token (no social-login service exists in this build).</summary>
    public sealed class FacebookAccessToken
    {
        public string tokenString = "";
        public string userId = "";
        public DateTime expirationTime;
        public List<string> permissions = new();
    }

    public sealed class FacebookLoginResult
    {
        public FacebookAccessToken? accessToken;
        public bool cancelled;
        public string? error;
    }

    /// <summary>A push notification (no push service exists in this build).</summary>
    public sealed class Push
    {
        public string title = "";
        public string message = "";
        public Dictionary<string, string> data = new();
    }
}
