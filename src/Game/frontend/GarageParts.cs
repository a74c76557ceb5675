using MotoCircuit.Engine.UI;
using MotoCircuit.Game.state;

namespace MotoCircuit.Game.frontend;

/// <summary>
/// The profile's cash as the garages use it. A stored balance below 0 (a damaged profile) reads
/// as 0, and sums saturate instead of wrapping.
/// </summary>
public static class GarageCash
{
    public static int Read() => Math.Max(0, Prefs.GetInt(PrefKeys.TotalCash));

    public static void Add(int amount) => Prefs.SetInt(PrefKeys.TotalCash, (int)Math.Clamp((long)Read() + amount, 0L, int.MaxValue));
}

/// <summary>
/// One upgrade of a garage: its level and video-count keys, its texts and its four bars. Every
/// change is written to the store in the frame it happens, and Prefs commits a frame's writes
/// together, so the cash taken and the level given land in the profile as one change.
/// </summary>
public sealed class GarageUpgrade(string levelKey, string countKey)
{
    public const int MaxLevel = 10;

    public readonly string levelKey = levelKey, countKey = countKey;
    public Text? priceText, videoText;
    public Image? barFront, barBack, upgradFront, upgradeBack;
    public int price, counter;
    public float temp;
    public bool isBars;

    /// <summary>The stored level brought into 0..10 (0: never shown yet).</summary>
    public int Level => Math.Clamp(Prefs.GetInt(levelKey), 0, MaxLevel);

    /// <summary>Videos still to watch, brought into 1..level: a damaged count never skips levels or indexes past them.</summary>
    public int StoredCount => Math.Clamp(Prefs.GetInt(countKey), 1, Math.Max(1, Level));

    /// <summary>One row of the refresh: a level found at 0 becomes 1 with a count of 1.</summary>
    public void Refresh()
    {
        if (Level == 0)
        {
            Prefs.SetInt(levelKey, 1);
            Prefs.SetInt(countKey, 1);
        }
        int level = Level;
        if (level > 9)
        {
            Write(videoText, GameValues.NotAvailable);
            Write(priceText, GameValues.NotAvailable);
        }
        else
        {
            counter = StoredCount;
            Write(videoText, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
            price = level * 1000;
            Write(priceText, price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Bars(level);
    }

    /// <summary>The bar setter: the bars move towards level / 10.</summary>
    public void Bars(float level)
    {
        temp = level / 10f;
        isBars = true;
        counter = StoredCount;
    }

    /// <summary>One frame of the bar animation: the front settles on the level, then the back one step beyond.</summary>
    public void Animate(float deltaTime, float backFill)
    {
        if (!isBars || barFront == null) return;
        float k = Math.Min(1f, Math.Max(0f, deltaTime * 10f));
        float front = barFront.fillAmount;
        front += (temp - front) * k;
        barFront.fillAmount = front;
        if (upgradFront != null) upgradFront.fillAmount = front;
        float frontShown = upgradFront?.fillAmount ?? front;
        if (frontShown >= temp - 0.015f && barBack != null)
        {
            float back = barBack.fillAmount;
            back += (temp + backFill - back) * k;
            barBack.fillAmount = back;
            if (upgradeBack != null) upgradeBack.fillAmount = back;
            if ((upgradeBack?.fillAmount ?? back) >= temp + backFill - 0.015f) isBars = false;
        }
    }

    public enum Outcome { Maxed, Short, Bought }

    /// <summary>The buy button's store work: the price paid and the level raised in the same frame.</summary>
    public Outcome Purchase()
    {
        int level = Level;
        if (level >= MaxLevel)
        {
            Write(priceText, GameValues.NotAvailable);
            return Outcome.Maxed;
        }
        level = Math.Max(level, 1);
        int cost = level * 1000;
        int cash = GarageCash.Read();
        if (cash < cost) return Outcome.Short;
        Prefs.SetInt(PrefKeys.TotalCash, cash - cost);
        Prefs.SetInt(levelKey, level + 1);
        Prefs.SetInt(countKey, level + 1);
        Bars(level + 1);
        return Outcome.Bought;
    }

    /// <summary>The watch button's check: false (and "N/A") when no video may be offered.</summary>
    public bool MayWatch()
    {
        if (counter > 9 || Level >= MaxLevel)
        {
            Write(videoText, GameValues.NotAvailable);
            return false;
        }
        return true;
    }

    /// <summary>
    /// A video for this upgrade was watched to the end. A grant for an upgrade already at 10 gives
    /// nothing. True when the level rose.
    /// </summary>
    public bool VideoWatched()
    {
        int level = Level;
        if (level >= MaxLevel) return false;
        level = Math.Max(level, 1);
        int left = StoredCount - 1;
        Prefs.SetInt(countKey, Math.Max(left, 1));
        if (left > 0)
        {
            counter = left;
            return false;
        }
        Prefs.SetInt(levelKey, level + 1);
        Prefs.SetInt(countKey, level + 1);
        counter = StoredCount;
        Bars(level + 1);
        if (counter > 9 || level + 1 >= MaxLevel) Write(videoText, GameValues.NotAvailable);
        return true;
    }

    static void Write(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}

/// <summary>
/// A colour or costume for sale: unlocked for good by its price or by its number of videos.
/// The scene's count is the first-time count; a stored count outside 0..that is clamped.
/// </summary>
public sealed class GarageOffer(int index, string unlockKey, string countKey, int price, int firstCount)
{
    public readonly int index = index;
    public readonly string unlockKey = unlockKey, countKey = countKey;
    public int price = price;
    public int counter = firstCount;
    public readonly int firstCount = firstCount;
    public GameObject? pop, lockMark;
    public Text? priceText, videoText;

    public bool Unlocked => Prefs.GetString(unlockKey) == GameValues.yes;

    /// <summary>The count as the garage starts with it: the stored one, or the first-time count when absent.</summary>
    public void ReadCount()
    {
        counter = Math.Clamp(Prefs.GetInt(countKey, firstCount), 0, Math.Max(firstCount, 0));
        Show();
    }

    public void Show()
    {
        if (priceText != null) priceText.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (videoText != null) videoText.text = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Pays and unlocks in one frame; false when cash is short (nothing changes then).</summary>
    public bool Purchase()
    {
        int cash = GarageCash.Read();
        if (cash < price) return false;
        if (Unlocked) return true; // already owned: nothing more to pay
        Prefs.SetInt(PrefKeys.TotalCash, cash - price);
        Prefs.SetString(unlockKey, GameValues.yes);
        return true;
    }

    /// <summary>
    /// A video for this item was watched: one fewer to go. True when that unlocked it. A grant
    /// for an item already unlocked gives nothing.
    /// </summary>
    public bool VideoWatched()
    {
        if (Unlocked) return false;
        counter = Math.Max(counter - 1, 0);
        Prefs.SetInt(countKey, counter);
        Show();
        if (counter > 0) return false;
        Prefs.SetString(unlockKey, GameValues.yes);
        return true;
    }
}
