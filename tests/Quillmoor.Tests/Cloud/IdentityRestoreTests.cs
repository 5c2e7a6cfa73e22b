using Quillmoor.Cloud;
using Quillmoor.Compliance;
using Quillmoor.Engine.UI;
using Quillmoor.LocalServices.Cloud;
using Quillmoor.Platform;
using Quillmoor.Tests.Compliance;

namespace Quillmoor.Tests.Cloud;

/// <summary>The identity record's cloud copy end to end: the compliance flow over the cloud storage and both stand-ins.</summary>
public sealed class IdentityRestoreTests
{
    const string Name = "林小雨";
    const string Number = "110101199003071233";

    /// <summary>The cloud storage of a compliance rig's world, on the given stand-ins, for the player of one device.</summary>
    static void Attach(ServicesRig rig, CloudStandIns cloud)
    {
        CosSetting.Current = new CosSetting
        {
            tag = CloudWorld.Tag,
            cn = new CosRegionSetting
            {
                region = CloudWorld.Region, bucket = CloudWorld.Bucket, tokenUrl = cloud.TokenUrl, timeUrl = cloud.TimeUrl, storeUrl = cloud.StoreUrl,
            },
        };
        // Both installs get this same device id. The player key is made from it, so the second
        // install looks for the very object the first one wrote.
        SdkServices.Current.Analytics = new RecordingAnalytics { DeviceId = "the-players-phone" };
        GameCloud.Install(rig.T.World);
        Ports.GamePorts.Cloud.CosInit(Ports.CosProjectName.other, Path.Combine(rig.T.DataPath, "ombrix"), Ports.CosRegionType.CN);
        Authentication_Flow.Init(null);
    }

    [Fact]
    public void A_verified_identity_comes_back_after_a_reinstall_and_is_offered_without_a_request()
    {
        // The store has a folder of its own, outside either rig's world, so it outlives the first
        // install.
        var folder = Directory.CreateTempSubdirectory("qm-identity-cloud-").FullName;
        var cloud = new CloudStandIns(folder, CloudWorld.Tag, ComplianceWorld.RecordKey, CloudWorld.Bucket, CloudWorld.Region);
        try
        {
            cloud.StartAsync().GetAwaiter().GetResult();
            string key;
            using (var first = new ServicesRig())
            {
                Attach(first, cloud);
                key = "user/" + Quillmoor.Foundation.Sdk.Tools.GetTkID() + ".txt";
                AuthData.SaveAgreement("1");
                var ended = 0;
                Authentication_Flow.ShowAuthenticationPop(() => ended++, true);
                first.T.Frames(2);
                var pop = Pop_Authentication.instance;
                pop.Inpt_Name.Text = Name;
                pop.Inpt_IDnumber.Text = Number;
                first.T.World.FindActive("Pop_Authentication(Clone)/Panel/Submit").GetComponent<Button>().Press();
                // Waits for the upload as well as the callback, because ended reaching 1 does not
                // show that the object has been stored.
                first.Until(() => ended == 1 && cloud.Store.Exists(key), 60);
                Assert.Equal(File.ReadAllText(UserData.FilePath), System.Text.Encoding.UTF8.GetString(cloud.Store.Read(key)));
            }

            // A new install of the same player: nothing on the device, the copy in the cloud.
            using var again = new ServicesRig();
            Attach(again, cloud);
            // Nothing is on the device yet, so the file found after consenting can only have come
            // from the cloud.
            Assert.False(File.Exists(UserData.FilePath));
            var consented = 0;
            Authentication_Flow.ShowPrivacyPop(true, () => consented++, "https://quillmoor.example/p", "https://quillmoor.example/t", "");
            again.T.Frames(2);
            again.T.World.FindActive("Pop_PermissionsRequest(Clone)/Panel/Agree").GetComponent<Button>().Press();
            again.Until(AuthData.IsGetCosUser, 60);
            Assert.True(File.Exists(UserData.FilePath));

            var done = 0;
            Authentication_Flow.ShowAuthenticationPop(() => done++, true);
            again.T.Frames(2);
            // The offer shows just the first character of the name and the first four digits of
            // the number.
            Assert.Equal("姓名:林** \n身份证:1101**************", again.T.World.FindActive("Pop_AlreadyRegister(Clone)/cardID").GetComponent<Label>().Text);
            again.T.World.FindActive("Pop_AlreadyRegister(Clone)/Btn_Know").GetComponent<Button>().Press();
            again.T.Frames(2);
            Assert.Equal((1, 1), (consented, done));
            Assert.True(Authentication_Flow.isAuth);
            Assert.Equal(Number, AuthData.GetIDNumber());
            // The verification proxy was never asked: the restored record alone made the player
            // authenticated.
            Assert.Equal(0, again.Proxy.RequestCount);
        }
        finally
        {
            cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, true);
        }
    }
}
