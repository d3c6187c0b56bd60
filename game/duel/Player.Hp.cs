using Slashline.Engine;

namespace Slashline;

public partial class Player : Component
{
    public partial class Settings
    {
        /// <summary>These settings with other starting hit points.</summary>
        public Settings WithHp(Hp other)
        {
            var s = (Settings)MemberwiseClone();
            s.hp = other;
            return s;
        }

        /// <summary>Starting hit points, in seconds of sword contact.</summary>
        [Serializable]
        public class Hp
        {
            public float main = 0.3f;
            public float head = 0.1f;
            public float upperArm = 0.2f;
            public float forearm = 0.2f;
            public float hand = 0.1f;
            public float leg = 0.2f;
            public float foot = 0.1f;
        }
    }

    /// <summary>A fighter's live hit points; at or below 0 a part is cut off, or for main the fighter is dead.</summary>
    [Serializable]
    public class Hp
    {
        public float main;
        public float head;
        public float rightHand;
        public float leftHand;
        public float rightForearm;
        public float leftForearm;
        public float rightUpperArm;
        public float leftUpperArm;
        public float rightLeg;
        public float leftLeg;
        public float rightFoot;
        public float leftFoot;

        /// <summary>Copies the starting values; both sides of a pair get the value of their kind.</summary>
        public Hp(Settings.Hp settings)
        {
            main = settings.main;
            head = settings.head;
            rightHand = settings.hand;
            leftHand = settings.hand;
            rightForearm = settings.forearm;
            leftForearm = settings.forearm;
            rightUpperArm = settings.upperArm;
            leftUpperArm = settings.upperArm;
            rightLeg = settings.leg;
            leftLeg = settings.leg;
            rightFoot = settings.foot;
            leftFoot = settings.foot;
        }
    }
}
