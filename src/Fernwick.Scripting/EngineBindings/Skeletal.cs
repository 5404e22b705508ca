using Fernwick.Engine;
using Fernwick.Scripting;

// The skeletal-animation runtime: skeleton data and its parts, posed skeletons, the animation state
// with its track entries, and the scene and UI components. Scripts listen to notifications with
// the Add…Listener / Remove…Listener methods (C# events do not reach scripts). Timelines stay in C#.
[assembly: LuaBind(typeof(SkeletonDataAsset))]
[assembly: LuaBind(typeof(SkeletonData), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SkeletonJsonReader))]
[assembly: LuaBind(typeof(BoneData), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SlotData), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(RegionAttachment), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Skin), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(EventData), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SkeletonEvent), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SkeletalAnimation), Exclude = [".ctor", "Timelines", "Events"])]
[assembly: LuaBind(typeof(Skeleton))]
[assembly: LuaBind(typeof(Bone), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(Slot), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(AnimationNotifications), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SkeletonAnimationState))]
[assembly: LuaBind(typeof(TrackEntry), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SkeletonAnimation), Exclude = [".ctor"])]
[assembly: LuaBind(typeof(SkeletonGraphic), Exclude = [".ctor"])]
