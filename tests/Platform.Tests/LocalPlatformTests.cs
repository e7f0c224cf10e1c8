/*
 * Runs the whole LocalPlatform over one prompt queue and one data folder. The first test drives a
 * purchase, a rewarded video, a share and a backend account with no one answering, collects the
 * world's log meanwhile, and then searches it for the receipt, the app key and the password. The
 * second stores a secret, forgets the player, and looks in the folder for what is left, also when
 * the store cannot be deleted.
 */
using Brimvale.Engine;
using Brimvale.Platform.Ads;
using Brimvale.Platform.Backend;
using Brimvale.Platform.Billing;
using Brimvale.Platform.Sharing;

namespace Brimvale.Platform.Tests;

public sealed class LocalPlatformTests : PlatformFixture
{
    /// <summary>
    /// Keeps the controller and the receipt for the test to poll. Failures are ignored, so a failed
    /// purchase shows up as RunUntil never meeting its condition.
    /// </summary>
    private sealed class Buyer : IBillingListener
    {
        public IStoreController? Controller;
        public string? Receipt;
        public void OnInitialized(IStoreController controller) => Controller = controller;
        public void OnInitializeFailed(BillingInitFailure reason, string message) { }
        public PurchaseAnswer OnPurchaseCompleted(StoreProduct product) { Receipt = product.Receipt; return PurchaseAnswer.Complete; }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) { }
    }

    [Fact]
    public void Headless_policy_answers_every_prompt_and_no_secret_reaches_the_log()
    {
        var log = new List<string>();
        // The exception's text is kept too, since a secret could leak through it as well as
        // through the message.
        void Listen(LogLevel level, string message, Exception? e) => log.Add(message + e);
        // The test's own world's lines, from its frames and what they start: tests beside it log too.
        Host.World.Log.Message += Listen;
        try
        {
            // This queue is built without the fixture's autoAnswer: null, so its default policy
            // answers the prompts and the test never calls Answer.
            using var platform = new LocalPlatform(new PlatformPrompts(Brimvale.Engine.World.Current), dataFolder: DataFolder);
            Assert.All(platform.All, s => Assert.Same(platform.Prompts, s.Prompts));

            var buyer = new Buyer();
            platform.Store.Initialize(buyer, new BillingConfiguration().AddProduct("gems", ProductKind.Consumable));
            Host.RunUntil(() => buyer.Controller is not null, 600);
            buyer.Controller!.StartPurchase("gems");
            Host.RunUntil(() => buyer.Receipt is not null, 600, "the headless purchase");

            var rewarded = false;
            platform.Ads.RewardedVideo.Rewarded += (_, _) => rewarded = true;
            platform.Ads.Init("app-key-secret", AdUnits.All);
            platform.Ads.ValidateIntegration();
            // Show comes only after the video reports itself available, which takes frames after
            // Init.
            Host.RunUntil(() => platform.Ads.RewardedVideo.IsAvailable(), 600);
            platform.Ads.RewardedVideo.Show("daily_bonus");
            Host.RunUntil(() => rewarded, 600, "the headless reward");

            Assert.Equal(ShareResult.Done, Finish(Start(() => platform.Sharing.Share(new ShareItems { Text = "Brimvale" }))).Result);

            // The same text is part of the address, the password and the wrong password, so one
            // search of the log covers all three.
            const string password = "NSAU_420_secret-password-text";
            var app = platform.Backend.CreateApp();
            Finish(Start(() => app.Auth.CreateUserWithEmailAndPassword(password + "@players.brimvale.test", password)));
            // The refused sign-in puts the error path's log lines under the same search.
            Assert.Throws<BackendException>(() => Finish(Start(() => app.Auth.SignInWithEmailAndPassword(password + "@players.brimvale.test", "wrong-" + password))));

            var everything = string.Join("\n", log);
            Assert.DoesNotContain(buyer.Receipt!, everything);
            Assert.DoesNotContain("app-key-secret", everything);
            Assert.DoesNotContain(password, everything);
        }
        finally { Host.World.Log.Message -= Listen; }
    }

    [Fact]
    public void Forgetting_the_player_removes_the_secret_store_with_its_copies_and_names_one_that_stays()
    {
        using var platform = new LocalPlatform(new PlatformPrompts(Brimvale.Engine.World.Current), dataFolder: DataFolder);
        platform.Secrets.Set("install", "s3cret-one");
        // A second write leaves the first as the earlier copy beside it.
        platform.Secrets.Set("install", "s3cret-two");
        var folder = Path.Combine(DataFolder, StandIn.FolderName);
        // Shows that there are files to remove, otherwise the empty listing after ForgetPlayer
        // would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(folder, "secure_store*"));

        // ForgetPlayer returns the names of what it could not remove, so empty means that nothing
        // stayed.
        Assert.Empty(platform.ForgetPlayer());

        Assert.Null(platform.Secrets.Get("install"));
        Assert.Empty(Directory.GetFiles(folder, "secure_store*"));

        // A store that cannot be removed (here a folder where its file would be) is named, not passed over.
        platform.Secrets.Set("install", "s3cret-three");
        // The file goes first because a folder cannot take the name of an existing file. The inner
        // folder keeps the outer one from being empty, so a plain delete cannot remove it.
        File.Delete(Path.Combine(folder, LocalSecureStore.FileName));
        Directory.CreateDirectory(Path.Combine(folder, LocalSecureStore.FileName, "held"));
        Assert.Contains("the secret store", platform.ForgetPlayer());
    }
}
