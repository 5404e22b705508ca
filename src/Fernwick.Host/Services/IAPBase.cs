namespace Fernwick.Host;

/// <summary>A product as the store describes it.</summary>
public sealed class IAPProduct
{
    public string sku = "";
    public decimal price;
    public string priceStr = "";
    public string isoCurrencyCode = "";
    public string name = "";
}

/// <summary>
/// The in-app purchase facade. Not connected here: products are not kept, no callback is ever
/// called, look-ups find nothing.
/// </summary>
public class IAPBase
{
    public virtual void AddProduct(int id, string sku, int productType) { }

    /// <summary>The callback (a result code) is not called.</summary>
    public virtual void Init(Action<int>? callback) { }

    /// <summary>The callback (code, id, receipt, transaction) is not called.</summary>
    public virtual void Purchase(int id, Action<int, int, string, string>? callback) { }

    public virtual IAPProduct? GetProductInfo(int id) => null;

    public virtual IAPProduct? GetProductInfo(string sku) => null;

    public virtual string? GetPendingReceipt(string transactionID) => null;

    public virtual int GetPendingId(string transactionID) => 0;

    public virtual void RemovePendingOrder(string transactionID) { }
}
