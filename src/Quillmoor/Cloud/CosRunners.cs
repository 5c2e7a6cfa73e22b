/*
 * Carries the download, upload and existence-test operations from their arguments to the caller's
 * callback. Each runner goes through WithSession, which exchanges a token, obtains a signing
 * session and shows the loading step, and then gives that session to Run. Run performs the request
 * on the thread pool and queues the result on the world's dispatcher, where the runner hides the
 * loading display and turns the outcome into one result object. The bucket and object key are read
 * from the arguments only inside the session callback, because the key is filled in once the
 * credentials have arrived.
 */
using Quillmoor.Compliance;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Cloud;

/// <summary>Runs a storage request off the main thread and hands its result back on it.</summary>
static class CosRequest
{
    public static void Run(CosXmlSession session, Func<CosXmlSession, Task<CosXmlResult>> request, Action<CosXmlResult> onMain)
    {
        // Captured before the work leaves the caller's thread, so the result returns to the world
        // that started the request even if another is current by then.
        var world = World.Current;
        // Task.Run also moves the synchronous start of the request off the caller's thread and
        // turns an exception thrown there into a faulted task. TaskScheduler.Default keeps the
        // continuation off any scheduler the caller runs under.
        Task.Run(() => request(session)).ContinueWith(t =>
        {
            // Result is read only after success, so it cannot throw here. A fault or cancellation
            // becomes a ClientError with code -1, which gives the runners a single path for
            // failures; a cancelled task has no Exception, hence the fixed text.
            var result = t.IsCompletedSuccessfully ? t.Result
                : new CosXmlResult(CosOutcome.ClientError, 0, "", -1, "", t.Exception?.GetBaseException().Message ?? "cancelled");
            world.Dispatcher.Enqueue(() =>
            {
                // The request has ended, so the session is released before the callback, even if
                // that callback throws. Code in onMain must not use the session.
                session.Dispose();
                onMain(result);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>A progress reporter that logs every tenth of the way (developer mode only).</summary>
    public static Action<long, long> Progress(string tag)
    {
        // Held by the returned closure, so each transfer counts for itself; -1 lets the first
        // report, tenth 0, through.
        var last = -1L;
        return (done, total) =>
        {
            if (total <= 0) return;
            // 37 of 120 bytes gives 370 / 120 = 3, logged as about 30.83%; 40 of 120 is again 3
            // and stays silent. The cap holds the value at 10 if done exceeds total. The atomic
            // exchange lets just one of two threads reporting the same new tenth log it.
            var tenth = Math.Min(done * 10 / total, 10);
            if (tenth == Interlocked.Exchange(ref last, tenth)) return;
            Log.i(tag, string.Format("progress = {0:##.##}%", done * 100.0 / total));
        };
    }

    public static string ClientMessage(CosXmlResult r, CosArgs args) =>
        string.Format("code:{0}  msg:{1}", r.ErrorCode, CosRedact.Scrub(r.ErrorText, args));

    public static string ServerMessage(CosXmlResult r, CosArgs args) =>
        "code:" + r.ServiceErrorCode + "  msg:" + CosRedact.Scrub(r.ErrorText, args);

    public const string TokenFail = "GetToken fail";
    public const string NoClient = "no storage client";

    /// <summary>
    /// The token exchange, then the storage client signing with its credentials and loading step "3";
    /// <paramref name="fail"/> gets the reason when either is missing.
    /// </summary>
    public static void WithSession(CosArgs args, string cosBytesType, Action<string> fail, Action<CosXmlSession> run) =>
        CosToken.GetToken(args, cosBytesType, token =>
        {
            if (token == null)
            {
                fail(TokenFail);
                return;
            }
            var session = CosMgr.GetCosXml(token);
            if (session == null)
            {
                fail(NoClient);
                return;
            }
            // Shown only after both checks have passed, so neither failure exit leaves this step
            // on screen; the runners hide it as soon as the result arrives.
            CosTips.Instance.ShowLoading("3", args.showLoading);
            run(session);
        });
}

/// <summary>The download runner.</summary>
public static class CosGetData
{
    /// <summary>
    /// The result's code depends on the outcome: the HTTP status for an unsuccessful reply or a
    /// service error, the client's own code for a client error, and -1 when no session could be
    /// made.
    /// </summary>
    public static void GetData(CosArgs args, Action<CosRet> getAction)
    {
        CosRequest.WithSession(args, "", why => getAction?.Invoke(new CosRet(-1, why)), session =>
        {
            // The identity download sets its own folder and file name; save archives leave both
            // empty and land in the staging folder.
            var folder = string.IsNullOrEmpty(args.savePathDir) ? CosConst.downlocalDir : args.savePathDir;
            var file = string.IsNullOrEmpty(args.savedFileName) ? CosConst.localFileName : args.savedFileName;
            Log.i("开始下载数据");
            var progress = CosRequest.Progress("CosGetData");
            CosRequest.Run(session, s => s.GetObject(args.bucket, args.cosPath, folder, file, progress), r =>
            {
                CosTips.Instance.HideLoading();
                switch (r.Outcome)
                {
                    case CosOutcome.Success:
                        Log.i("Async GetObject OK", r.Text);
                        Log.i("下载数据成功");
                        getAction?.Invoke(new CosRet());
                        return;
                    case CosOutcome.Unsuccessful:
                        Log.i("未发现有可下载数据");
                        getAction?.Invoke(new CosRet(r.HttpStatus, r.HttpMessage));
                        return;
                    case CosOutcome.ClientError:
                    {
                        var message = CosRequest.ClientMessage(r, args);
                        Log.w("GetData Error clientEx", message);
                        CosAnalytics.CosExc("CosGet", message);
                        getAction?.Invoke(new CosRet(r.ErrorCode, CosRedact.Scrub(r.ErrorText, args)));
                        return;
                    }
                    default:
                    {
                        var message = CosRequest.ServerMessage(r, args);
                        Log.w("GetData Error serverEx", message);
                        CosAnalytics.CosExc("CosGet", message);
                        getAction?.Invoke(new CosRet(r.HttpStatus, CosRedact.Scrub(r.ErrorText, args)));
                        return;
                    }
                }
            });
        });
    }
}

/// <summary>The upload runner; every failure reports code -1.</summary>
public static class CosPutData
{
    public static void PutObject(CosArgs args, Action<CosRet> putAction)
    {
        // The request reads the identity file from disk, so a missing one is created with the
        // player key before the token exchange starts. Archives get no such step and must already
        // be staged.
        if (args.type == CosArgs.Type.User && !File.Exists(UserData.FilePath))
        {
            UserData.GetData(false).tkId = args.unionID;
            UserData.GetData(false).Save();
        }
        CosRequest.WithSession(args, "put", why => putAction?.Invoke(new CosRet(-1, why)), session =>
        {
            var progress = CosRequest.Progress("CosPutData");
            // For archives updateFilePath is set along with the object key; for the identity
            // record that step leaves the path alone, so the one set by PutUser stands.
            CosRequest.Run(session, s => s.PutObject(args.bucket, args.cosPath, args.updateFilePath, progress), r =>
            {
                CosTips.Instance.HideLoading();
                switch (r.Outcome)
                {
                    case CosOutcome.Success:
                        Log.i("Async PutObject OK", r.Text);
                        Log.i("上传数据成功");
                        putAction?.Invoke(new CosRet());
                        return;
                    case CosOutcome.Unsuccessful:
                        Log.i("上传数据失败!");
                        // The object passed is a CosHeadRet, so status and error code survive
                        // behind the CosRet type. With a 404 the constructor sets code 0, and
                        // Failed then overwrites it with -1, so IsSuc stays false.
                        putAction?.Invoke(Failed(r.HttpStatus, 0, r.HttpMessage));
                        return;
                    case CosOutcome.ClientError:
                    {
                        var message = CosRequest.ClientMessage(r, args);
                        Log.e("CosPutData Error clientEx", message);
                        CosAnalytics.CosExc("CosPut", message);
                        putAction?.Invoke(Failed(0, r.ErrorCode, CosRedact.Scrub(r.ErrorText, args)));
                        return;
                    }
                    default:
                    {
                        var message = CosRequest.ServerMessage(r, args);
                        Log.e("CosPutData Error serverEx", message);
                        CosAnalytics.CosExc("CosPut", message);
                        putAction?.Invoke(Failed(r.HttpStatus, 0, CosRedact.Scrub(r.ErrorText, args)));
                        return;
                    }
                }
            });
        });
    }

    /// <summary>A head-style result whose code is -1 whatever the status (a 404 included).</summary>
    static CosHeadRet Failed(int status, int error, string msg) => new(status, error, msg) { code = -1 };
}

/// <summary>The existence-test runner: found, not found (404, code 0, no event), or an error.</summary>
public static class CosHeadData
{
    public static void Head(CosArgs args, Action<CosHeadRet> headAction)
    {
        CosRequest.WithSession(args, "", why => headAction?.Invoke(new CosHeadRet(0, -1, why)), session =>
        {
            Log.i("开始查询数据");
            CosRequest.Run(session, s => s.HeadObject(args.bucket, args.cosPath), r =>
            {
                CosTips.Instance.HideLoading();
                switch (r.Outcome)
                {
                    case CosOutcome.Success:
                        Log.i("Async HeadObject OK", r.Text);
                        headAction?.Invoke(new CosHeadRet());
                        return;
                    case CosOutcome.Unsuccessful:
                        Log.i("查询数据失败");
                        // A 404 yields NoData with code 0, so IsSuc is true here as well; callers
                        // must look at Type to learn whether the object exists.
                        headAction?.Invoke(new CosHeadRet(r.HttpStatus, 0, r.HttpMessage));
                        return;
                    case CosOutcome.ClientError:
                    {
                        var message = CosRequest.ClientMessage(r, args);
                        Log.e("Head Error clientEx", message);
                        CosAnalytics.CosExc("CosHead", message);
                        // Status 0 makes the type Error, so a client failure is not mistaken for a
                        // missing object.
                        headAction?.Invoke(new CosHeadRet(0, r.ErrorCode, CosRedact.Scrub(r.ErrorText, args)));
                        return;
                    }
                    default:
                        // A 404 can also arrive as a service error. It is an ordinary answer to an
                        // existence test, so it raises neither an error line nor an event, and the
                        // callback still gets NoData.
                        if (r.HttpStatus == 404) EngineLog.Info("未查询到数据");
                        else
                        {
                            var message = CosRequest.ServerMessage(r, args);
                            Log.e("Head Error serverEx", message);
                            CosAnalytics.CosExc("CosHead", message);
                        }
                        headAction?.Invoke(new CosHeadRet(r.HttpStatus, 0, CosRedact.Scrub(r.ErrorText, args)));
                        return;
                }
            });
        });
    }
}
