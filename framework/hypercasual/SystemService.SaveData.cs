namespace Tovik.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The service layer's settings record, stored as JSON in the preferences store.</summary>
    public sealed class SaveData
    {
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;
        public List<string>? testGroupValues;
        public float urpDpi;
        public int msaa = 1;
        public int interstitialCount;
        public int rewardedCount;
        public int bannerCount;
        public string? firstOpenTime;

        /// <summary>For the JSON reader; a record read back is repaired with <see cref="Verify"/>.</summary>
        public SaveData() { }

        public SaveData(float urpDpi)
        {
            msaa = 1;
            vibrationEnabled = true;
            soundEnabled = true;
            Verify(urpDpi);
        }

        public void Verify(float urpDpi)
        {
            if (msaa == 0) msaa = 1;
            if (this.urpDpi == 0) this.urpDpi = urpDpi;
        }
    }
}
