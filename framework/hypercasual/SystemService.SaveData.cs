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
            // Numbers no run writes (a text read back as NaN, a negative density) would spread into the render
            // scale and the play time of every later run.
            if (!float.IsFinite(this.urpDpi) || this.urpDpi < 0)
            {
                Slashline.Engine.Log.Warning("SystemService.SaveData: urpDpi: " + this.urpDpi.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no density; it keeps its default");
                this.urpDpi = urpDpi;
            }
            if (!double.IsFinite(totalPlayTime) || totalPlayTime < 0)
            {
                Slashline.Engine.Log.Warning("SystemService.SaveData: totalPlayTime: " + totalPlayTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no play time; it keeps its default");
                totalPlayTime = 0;
            }
        }
    }
}
