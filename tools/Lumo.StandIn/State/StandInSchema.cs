using Microsoft.Data.Sqlite;

namespace Lumo.StandIn;

/// <summary>
/// The database layout as ordered steps; the database records how many ran (user_version).
/// An area adds its tables by appending a step; a step that shipped is never edited.
/// </summary>
public static class StandInSchema
{
    private static readonly string[] Steps =
    [
        // 1: object storage
        """
        CREATE TABLE objects (
            bucket       TEXT    NOT NULL,
            key          TEXT    NOT NULL,
            content_type TEXT    NOT NULL,
            length       INTEGER NOT NULL,
            md5          TEXT    NOT NULL,
            stored_path  TEXT    NOT NULL,
            PRIMARY KEY (bucket, key)
        );
        """,
        // 2: gate sessions (tokens handed out at login), error-log registrations, and the server-status switches (one row)
        """
        CREATE TABLE sessions (
            token      TEXT    NOT NULL PRIMARY KEY,
            user_id    INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE error_logs (
            id             INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            file_url       TEXT    NOT NULL,
            phone_model    TEXT    NOT NULL,
            system_version TEXT    NOT NULL,
            version        TEXT    NOT NULL,
            created_ms     INTEGER NOT NULL
        );
        CREATE TABLE server_status (
            id              INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
            android_running INTEGER NOT NULL,
            ios_running     INTEGER NOT NULL,
            android_review  INTEGER NOT NULL,
            ios_review      INTEGER NOT NULL,
            notice          TEXT    NOT NULL,
            failure_status  INTEGER NOT NULL,
            failure_message TEXT    NOT NULL
        );
        INSERT INTO server_status VALUES (1, 1, 1, 0, 0, '', 1, '');
        """,
        // 3: published app packages, the newest per channel and platform
        """
        CREATE TABLE app_releases (
            channel      TEXT    NOT NULL,
            platform     INTEGER NOT NULL,
            version      TEXT    NOT NULL,
            size         TEXT    NOT NULL,
            force_update INTEGER NOT NULL,
            update_info  TEXT    NOT NULL,
            PRIMARY KEY (channel, platform)
        );
        """,
        // 4: the simulated sign-in providers' one-time codes, the push service's batches and deliveries, and share reports
        """
        CREATE TABLE provider_grants (
            code      TEXT    NOT NULL PRIMARY KEY,
            provider  TEXT    NOT NULL,
            open_id   TEXT    NOT NULL,
            issued_ms INTEGER NOT NULL,
            redeemed  INTEGER NOT NULL
        );
        CREATE TABLE push_batches (
            batch_id     TEXT    NOT NULL PRIMARY KEY,
            target       INTEGER NOT NULL,
            alias        TEXT    NOT NULL,
            tags         TEXT    NOT NULL,
            rids         TEXT    NOT NULL,
            content      TEXT    NOT NULL,
            title        TEXT,
            extras       TEXT    NOT NULL,
            task_time_ms INTEGER NOT NULL,
            created_ms   INTEGER NOT NULL,
            recalled     INTEGER NOT NULL
        );
        CREATE TABLE push_deliveries (
            batch_id TEXT NOT NULL,
            rid      TEXT NOT NULL,
            PRIMARY KEY (batch_id, rid)
        );
        CREATE TABLE share_reports (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id    INTEGER,
            page_name  TEXT    NOT NULL,
            created_ms INTEGER NOT NULL
        );
        """,
        // 5: the synced per-user store, the AI companion's chat records and ratings, and the AI turns used per day
        """
        CREATE TABLE user_saves (
            user_id INTEGER NOT NULL,
            key     TEXT    NOT NULL,
            value   TEXT    NOT NULL,
            PRIMARY KEY (user_id, key)
        );
        CREATE TABLE script_records (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL,
            script_id   INTEGER NOT NULL,
            date        TEXT    NOT NULL,
            step_id     INTEGER NOT NULL,
            create_time TEXT    NOT NULL,
            data        BLOB    NOT NULL,
            UNIQUE (user_id, script_id, date, step_id, create_time)
        );
        CREATE TABLE script_stars (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id    INTEGER NOT NULL,
            script_id  INTEGER NOT NULL,
            star       INTEGER NOT NULL,
            content    TEXT    NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE ai_turns (
            user_id INTEGER NOT NULL,
            day     TEXT    NOT NULL,
            used    INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        """,
        // 6: the worry community, the message box, feedback and the alerts waiting for a user's socket; the user's
        // records (moods, sleep, goals, the training reminder), favourites, game results, the know-your-mood content
        // (seeded with a few videos and articles) and guardian orders, services and ratings
        """
        CREATE TABLE member_profiles (
            user_id   INTEGER NOT NULL PRIMARY KEY,
            nick_name TEXT    NOT NULL,
            avatar    TEXT    NOT NULL,
            sex       INTEGER NOT NULL,
            guardian  INTEGER NOT NULL,
            level     INTEGER NOT NULL,
            acc_id    TEXT    NOT NULL
        );
        CREATE TABLE worries (
            problem_id    INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id       INTEGER NOT NULL,
            worries_type  INTEGER NOT NULL,
            title         TEXT    NOT NULL,
            content       TEXT    NOT NULL,
            topic         TEXT    NOT NULL,
            anonymous     INTEGER NOT NULL,
            public_answer INTEGER NOT NULL,
            put_ms        INTEGER NOT NULL,
            browse_num    INTEGER NOT NULL,
            hug_num       INTEGER NOT NULL,
            deleted       INTEGER NOT NULL
        );
        CREATE INDEX worries_live ON worries (deleted, problem_id);
        CREATE INDEX worries_by_type ON worries (deleted, worries_type, problem_id);
        CREATE INDEX worries_by_topic ON worries (deleted, topic, problem_id);
        CREATE INDEX worries_by_hugs ON worries (deleted, hug_num, problem_id);
        CREATE INDEX worries_by_user ON worries (user_id, problem_id);
        CREATE TABLE worry_answers (
            answer_id  INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            problem_id INTEGER NOT NULL,
            user_id    INTEGER NOT NULL,
            content    TEXT    NOT NULL,
            answer_ms  INTEGER NOT NULL,
            thanked    INTEGER NOT NULL,
            thanked_ms INTEGER NOT NULL
        );
        CREATE INDEX worry_answers_by_problem ON worry_answers (problem_id, answer_id);
        CREATE INDEX worry_answers_by_user ON worry_answers (user_id, problem_id);
        CREATE TABLE worry_replies (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            problem_id INTEGER NOT NULL,
            answer_id  INTEGER NOT NULL,
            user_id    INTEGER NOT NULL,
            to_user_id INTEGER NOT NULL,
            to_id      INTEGER NOT NULL,
            content    TEXT    NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX worry_replies_by_answer ON worry_replies (answer_id, id);
        CREATE TABLE worry_hugs (
            problem_id INTEGER NOT NULL,
            user_id    INTEGER NOT NULL,
            hug_ms     INTEGER NOT NULL,
            PRIMARY KEY (problem_id, user_id)
        );
        CREATE TABLE worry_reports (
            id             INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            problem_id     INTEGER NOT NULL,
            user_id        INTEGER NOT NULL,
            reason         TEXT    NOT NULL,
            client_address TEXT    NOT NULL,
            remote_address TEXT    NOT NULL,
            created_ms     INTEGER NOT NULL
        );
        CREATE TABLE worry_hidden_tags (
            user_id      INTEGER NOT NULL,
            worries_type INTEGER NOT NULL,
            PRIMARY KEY (user_id, worries_type)
        );
        CREATE TABLE mailbox (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL,
            box         INTEGER NOT NULL,
            kind        INTEGER NOT NULL,
            title       TEXT    NOT NULL,
            body        BLOB    NOT NULL,
            time_ms     INTEGER NOT NULL,
            is_read     INTEGER NOT NULL,
            deleted     INTEGER NOT NULL
        );
        CREATE INDEX mailbox_by_user ON mailbox (user_id, box, deleted, id);
        CREATE TABLE feedbacks (
            id             INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id        INTEGER NOT NULL,
            content        TEXT    NOT NULL,
            img_urls       TEXT    NOT NULL,
            phone          TEXT    NOT NULL,
            feedback_type  INTEGER NOT NULL,
            remote_address TEXT    NOT NULL,
            created_ms     INTEGER NOT NULL
        );
        CREATE TABLE feedback_replies (
            reply_id    INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            feedback_id INTEGER NOT NULL,
            content     TEXT    NOT NULL,
            is_read     INTEGER NOT NULL,
            reply_ms    INTEGER NOT NULL
        );
        CREATE TABLE pending_alerts (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id    INTEGER NOT NULL,
            proto_id   INTEGER NOT NULL,
            envelope   BLOB    NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE emotions (
            user_id   INTEGER NOT NULL,
            day       TEXT    NOT NULL,
            emotion   INTEGER NOT NULL,
            reason    TEXT    NOT NULL,
            notes     TEXT    NOT NULL,
            record_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE sleep_records (
            user_id          INTEGER NOT NULL,
            day              TEXT    NOT NULL,
            start_time       TEXT    NOT NULL,
            start_sleep_time TEXT    NOT NULL,
            wake_up_time     TEXT    NOT NULL,
            wake_up_num      TEXT    NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        CREATE TABLE train_reminders (
            user_id     INTEGER NOT NULL PRIMARY KEY,
            days        TEXT    NOT NULL,
            time        TEXT    NOT NULL,
            is_reminder INTEGER NOT NULL
        );
        CREATE TABLE flags (
            flag_id      INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL,
            title        TEXT    NOT NULL,
            start_ms     INTEGER NOT NULL,
            end_ms       INTEGER NOT NULL,
            execute_days TEXT    NOT NULL,
            execute_time TEXT    NOT NULL,
            icon         TEXT    NOT NULL,
            user_closed  INTEGER NOT NULL,
            created_ms   INTEGER NOT NULL
        );
        CREATE INDEX flags_by_user ON flags (user_id, flag_id);
        CREATE TABLE flag_attendance (
            flag_id INTEGER NOT NULL,
            day     TEXT    NOT NULL,
            PRIMARY KEY (flag_id, day)
        );
        CREATE TABLE favourites (
            user_id      INTEGER NOT NULL,
            collect_type INTEGER NOT NULL,
            config_id    INTEGER NOT NULL,
            created_ms   INTEGER NOT NULL,
            PRIMARY KEY (user_id, collect_type, config_id)
        );
        CREATE TABLE game_settlements (
            id         INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id    INTEGER NOT NULL,
            game_id    INTEGER NOT NULL,
            game_mode  INTEGER NOT NULL,
            ability    INTEGER NOT NULL,
            level      INTEGER NOT NULL,
            schedule   TEXT    NOT NULL,
            score      INTEGER NOT NULL,
            created_ms INTEGER NOT NULL
        );
        CREATE TABLE content_videos (
            video_id  INTEGER NOT NULL PRIMARY KEY,
            title     TEXT    NOT NULL,
            img_url   TEXT    NOT NULL,
            sub_title TEXT    NOT NULL,
            url       TEXT    NOT NULL,
            top       INTEGER NOT NULL
        );
        CREATE TABLE content_articles (
            article_id INTEGER NOT NULL PRIMARY KEY,
            title      TEXT    NOT NULL,
            picture    TEXT    NOT NULL,
            sub_title  TEXT    NOT NULL,
            top        INTEGER NOT NULL
        );
        CREATE TABLE article_blocks (
            article_id INTEGER NOT NULL,
            seq        INTEGER NOT NULL,
            kind       INTEGER NOT NULL,
            data       TEXT    NOT NULL,
            PRIMARY KEY (article_id, seq)
        );
        INSERT INTO content_videos VALUES
            (1, '情绪是什么', 'lumo/Assets/content/video1.jpg', '三分钟认识自己的情绪', 'lumo/Assets/content/video1.mp4', 1),
            (2, '和焦虑做朋友', 'lumo/Assets/content/video2.jpg', '焦虑来时可以做的小事', 'lumo/Assets/content/video2.mp4', 0),
            (3, '睡前放松', 'lumo/Assets/content/video3.jpg', '跟着呼吸慢慢放松', 'lumo/Assets/content/video3.mp4', 0);
        INSERT INTO content_articles VALUES
            (101, '为什么会心情低落', 'lumo/Assets/content/article101.jpg', '低落是身体在提醒你休息', 1),
            (102, '好好睡一觉', 'lumo/Assets/content/article102.jpg', '改善睡眠的五个习惯', 0);
        INSERT INTO article_blocks VALUES
            (101, 1, 1, '心情低落是每个人都会有的体验，它并不代表你做错了什么。'),
            (101, 2, 2, 'lumo/Assets/content/article101-1.jpg'),
            (101, 3, 1, '试着给自己一点时间，写下此刻的感受，或者找信任的人聊一聊。'),
            (102, 1, 1, '每天在相近的时间上床和起床，身体会慢慢记住这个节奏。'),
            (102, 2, 1, '睡前一小时放下手机，让大脑从白天的信息里慢慢退出来。');
        CREATE TABLE guardian_chat_settings (
            guardian_id      INTEGER NOT NULL PRIMARY KEY,
            voice_unit_price INTEGER NOT NULL,
            p_types          TEXT    NOT NULL
        );
        CREATE TABLE guardian_orders (
            order_id       INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            order_no       TEXT    NOT NULL,
            guardian_id    INTEGER NOT NULL,
            user_id        INTEGER NOT NULL,
            sku_id         INTEGER NOT NULL,
            sku_count      INTEGER NOT NULL,
            sku_voice      INTEGER NOT NULL,
            minutes        INTEGER NOT NULL,
            price          TEXT    NOT NULL,
            real_price     TEXT    NOT NULL,
            status         INTEGER NOT NULL,
            message_id     TEXT    NOT NULL,
            created_ms     INTEGER NOT NULL,
            month          TEXT    NOT NULL
        );
        CREATE INDEX guardian_orders_by_month ON guardian_orders (guardian_id, month, order_id);
        CREATE INDEX guardian_orders_by_message ON guardian_orders (message_id);
        CREATE TABLE guardian_services (
            service_id INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            order_id   INTEGER NOT NULL UNIQUE,
            param      TEXT    NOT NULL,
            started_ms INTEGER NOT NULL,
            end_ms     INTEGER NOT NULL,
            finished   INTEGER NOT NULL
        );
        CREATE TABLE guardian_feedbacks (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            guardian_id INTEGER NOT NULL,
            order_id    INTEGER NOT NULL UNIQUE,
            user_id     INTEGER NOT NULL,
            star        INTEGER NOT NULL,
            content     TEXT    NOT NULL,
            created_ms  INTEGER NOT NULL
        );
        CREATE INDEX guardian_feedbacks_by_guardian ON guardian_feedbacks (guardian_id, id);
        """,
        // 7: commerce: each user's VIP time, AI pack time and coins, orders, coupons, redeem codes, the coin ledger; when a kept alert was taken
        """
        CREATE TABLE commerce_wallets (
            user_id     INTEGER NOT NULL PRIMARY KEY,
            vip_end_ms  INTEGER NOT NULL,
            lifelong    INTEGER NOT NULL,
            ai_end_ms   INTEGER NOT NULL,
            coins       INTEGER NOT NULL
        );
        CREATE TABLE commerce_orders (
            id            INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            order_id      TEXT    NOT NULL UNIQUE,
            user_id       INTEGER NOT NULL,
            sku_id        INTEGER NOT NULL,
            sku_type      INTEGER NOT NULL,
            payment       INTEGER NOT NULL,
            amount_fen    INTEGER NOT NULL,
            num           INTEGER NOT NULL,
            coupon_id     INTEGER NOT NULL,
            guardian_id   INTEGER NOT NULL,
            message_id    TEXT    NOT NULL,
            pay_ref       TEXT    NOT NULL UNIQUE,
            state         TEXT    NOT NULL,
            created_ms    INTEGER NOT NULL,
            settled_ms    INTEGER NOT NULL
        );
        CREATE TABLE commerce_coupons (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id     INTEGER NOT NULL,
            off_fen     INTEGER NOT NULL,
            end_ms      INTEGER NOT NULL,
            used        INTEGER NOT NULL
        );
        CREATE TABLE commerce_cdks (
            cdk         TEXT    NOT NULL PRIMARY KEY,
            cdk_type    INTEGER NOT NULL,
            parameter   TEXT    NOT NULL,
            sku_id      INTEGER NOT NULL,
            used_by     INTEGER
        );
        CREATE TABLE coin_ledger (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER NOT NULL,
            month        TEXT    NOT NULL,
            mark         TEXT    NOT NULL,
            time_ms      INTEGER NOT NULL,
            value        TEXT    NOT NULL,
            finish_value TEXT    NOT NULL
        );
        CREATE INDEX coin_ledger_month ON coin_ledger (user_id, month, id);
        ALTER TABLE pending_alerts ADD COLUMN delivered_ms INTEGER;
        CREATE INDEX pending_alerts_by_user ON pending_alerts (user_id, delivered_ms, id);
        """,
        // 8: accounts (profile, account state, how each way finds the user), SMS codes, device reports and page tracks
        """
        CREATE TABLE users (
            id              INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            profile         BLOB    NOT NULL,
            guest_code_hash TEXT    UNIQUE,
            phone           TEXT    UNIQUE,
            wechat_open_id  TEXT    UNIQUE,
            wechat_union_id TEXT,
            qq_open_id      TEXT    UNIQUE,
            apple_open_id   TEXT    UNIQUE,
            vip_end_ms      INTEGER NOT NULL DEFAULT 0,
            lifelong_vip    INTEGER NOT NULL DEFAULT 0,
            app_coin        INTEGER NOT NULL DEFAULT 0,
            guardian        INTEGER NOT NULL DEFAULT 0,
            guardian_status INTEGER NOT NULL DEFAULT 0,
            last_device     TEXT    NOT NULL DEFAULT '',
            login_days      INTEGER NOT NULL DEFAULT 0,
            last_login_day  TEXT    NOT NULL DEFAULT '',
            created_ms      INTEGER NOT NULL
        );
        INSERT INTO sqlite_sequence (name, seq) VALUES ('users', 100000);
        CREATE TABLE phone_codes (
            phone     TEXT    NOT NULL PRIMARY KEY,
            code      TEXT    NOT NULL,
            issued_ms INTEGER NOT NULL,
            tries     INTEGER NOT NULL
        );
        CREATE TABLE device_reports (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            kind         INTEGER NOT NULL,
            user_id      INTEGER,
            machine_code TEXT    NOT NULL,
            longitude    TEXT    NOT NULL,
            latitude     TEXT    NOT NULL,
            city         TEXT    NOT NULL,
            channel      TEXT    NOT NULL,
            download_key TEXT    NOT NULL,
            created_ms   INTEGER NOT NULL
        );
        CREATE TABLE page_tracks (
            id           INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id      INTEGER,
            machine_code TEXT,
            page_name    TEXT    NOT NULL,
            param_json   TEXT    NOT NULL,
            created_ms   INTEGER NOT NULL
        );
        """,
        // 9: the IM relay: accounts and tokens per user, name-card profiles, messages (one per sender and client id), recent conversations per owner, read receipts and attachment uploads
        """
        CREATE TABLE im_accounts (
            user_id INTEGER NOT NULL PRIMARY KEY,
            account TEXT    NOT NULL UNIQUE,
            token   TEXT    NOT NULL
        );
        CREATE TABLE im_profiles (
            user_id     INTEGER NOT NULL PRIMARY KEY,
            nick        TEXT    NOT NULL,
            icon        TEXT    NOT NULL,
            gender      INTEGER NOT NULL,
            guardian_id INTEGER
        );
        CREATE TABLE im_messages (
            id        INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            sender    TEXT    NOT NULL,
            receiver  TEXT    NOT NULL,
            client_id TEXT    NOT NULL,
            stamp     INTEGER NOT NULL,
            json      TEXT    NOT NULL,
            delivered INTEGER NOT NULL,
            UNIQUE (sender, client_id)
        );
        CREATE INDEX im_messages_pending ON im_messages (receiver, delivered, stamp);
        CREATE INDEX im_messages_pair ON im_messages (sender, receiver, stamp);
        CREATE TABLE im_sessions (
            owner    TEXT    NOT NULL,
            peer     TEXT    NOT NULL,
            msg_type INTEGER NOT NULL,
            content  TEXT    NOT NULL,
            stamp    INTEGER NOT NULL,
            unread   INTEGER NOT NULL,
            status   INTEGER NOT NULL,
            PRIMARY KEY (owner, peer)
        );
        CREATE TABLE im_receipts (
            writer   TEXT    NOT NULL,
            reader   TEXT    NOT NULL,
            stamp    INTEGER NOT NULL,
            notified INTEGER NOT NULL,
            PRIMARY KEY (writer, reader)
        );
        CREATE TABLE im_uploads (
            account   TEXT    NOT NULL,
            client_id TEXT    NOT NULL,
            url       TEXT    NOT NULL,
            path      TEXT    NOT NULL,
            PRIMARY KEY (account, client_id)
        );
        """,
        // 10: chat records keyed by time, step and speaker (a system line and a bubble may share a step and a time)
        """
        CREATE TABLE script_records_v6 (
            id             INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            user_id        INTEGER NOT NULL,
            script_id      INTEGER NOT NULL,
            date           TEXT    NOT NULL,
            step_id        INTEGER NOT NULL,
            create_time    TEXT    NOT NULL,
            addressor_type INTEGER NOT NULL DEFAULT 0,
            data           BLOB    NOT NULL,
            UNIQUE (user_id, script_id, date, create_time, step_id, addressor_type)
        );
        INSERT INTO script_records_v6 (id, user_id, script_id, date, step_id, create_time, addressor_type, data)
            SELECT id, user_id, script_id, date, step_id, create_time, 0, data FROM script_records;
        DROP TABLE script_records;
        ALTER TABLE script_records_v6 RENAME TO script_records;
        """,
        // 11: a session's check of its user's bound number (changing the number needs it)
        """
        ALTER TABLE sessions ADD COLUMN verified_phone TEXT;
        ALTER TABLE sessions ADD COLUMN verified_ms INTEGER;
        """,
        // 12: when a redeem code stops being usable (0: never)
        """
        ALTER TABLE commerce_cdks ADD COLUMN expires_ms INTEGER NOT NULL DEFAULT 0;
        """,
        // 13: the free-message budgets per user and guardian: the user's counted messages, the guardian's before the user wrote, whether the user wrote
        """
        CREATE TABLE im_budgets (
            user_account     TEXT    NOT NULL,
            guardian_account TEXT    NOT NULL,
            user_sent        INTEGER NOT NULL,
            guardian_sent    INTEGER NOT NULL,
            user_wrote       INTEGER NOT NULL,
            PRIMARY KEY (user_account, guardian_account)
        );
        """,
        // 14: the login-day reward coupons: at most one per user and login-day count, and when each was granted
        """
        ALTER TABLE commerce_coupons ADD COLUMN sum_days INTEGER;
        ALTER TABLE commerce_coupons ADD COLUMN created_ms INTEGER NOT NULL DEFAULT 0;
        CREATE UNIQUE INDEX commerce_coupons_reward ON commerce_coupons (user_id, sum_days) WHERE sum_days IS NOT NULL;
        """,
        // 15: a game's save held until its settlement report decides it (the pairs of that save, per user)
        """
        CREATE TABLE held_game_saves (
            user_id INTEGER NOT NULL,
            key     TEXT    NOT NULL,
            value   TEXT    NOT NULL,
            PRIMARY KEY (user_id, key)
        );
        """,
        // 16: the worry community's red dots: a hug or an answer the worry's author has not seen, a thanks its answerer has not.
        """
        ALTER TABLE worry_hugs ADD COLUMN dot INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE worry_answers ADD COLUMN dot INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE worry_answers ADD COLUMN thank_dot INTEGER NOT NULL DEFAULT 0;
        """,
        // 17: science articles with every kind of paragraph, and one whose picture lies outside the content hosts.
        """
        INSERT INTO content_articles VALUES
            (103, '认识焦虑', 'lumo/Assets/content/article103.jpg', '焦虑是一种保护，也需要被照顾', 0),
            (104, '外链图片', 'lumo/Assets/content/article104.jpg', '图片不在内容服务器上', 0);
        INSERT INTO article_blocks VALUES
            (103, 1, 1, '焦虑并不是坏事，它是身体在面对不确定时发出的提醒，让我们做好准备。'),
            (103, 2, 2, 'lumo/Assets/content/article103-1.png'),
            (103, 3, 3, 'lumo/Assets/content/article103-2.mp4'),
            (103, 4, 1, '当焦虑来临时，试着放慢呼吸：吸气四秒，停住四秒，再用六秒慢慢呼出。重复几次，身体会慢慢安定下来。'),
            (104, 1, 2, 'http://203.0.113.9/picture.jpg'),
            (104, 2, 1, '这段文字照常显示。');
        -- The FM programmes the CDN served, per user, channel and server day: the daily quota is kept by the server.
        CREATE TABLE fm_served (
            user_id    INTEGER NOT NULL,
            channel_id INTEGER NOT NULL,
            day        TEXT    NOT NULL,
            programme  TEXT    NOT NULL,
            PRIMARY KEY (user_id, channel_id, day, programme)
        );
        """,
        // 18: speech requests: what was asked of the speech service and how it ended (never the text)
        """
        CREATE TABLE tts_requests (
            sid         TEXT    NOT NULL PRIMARY KEY,
            app_id      TEXT    NOT NULL,
            vcn         TEXT    NOT NULL,
            text_length INTEGER NOT NULL,
            audio_bytes INTEGER NOT NULL,
            outcome     TEXT    NOT NULL,
            created_ms  INTEGER NOT NULL
        );
        """,
        // 19: the order messages the relay carried between a guardian and a user (which side made it, SKU, units, when),
        // and when each guardian last wrote to each user
        """
        CREATE TABLE guardian_order_messages (
            message_id  TEXT    NOT NULL PRIMARY KEY,
            guardian_id INTEGER NOT NULL,
            user_id     INTEGER NOT NULL,
            sku_id      INTEGER NOT NULL,
            num         INTEGER NOT NULL,
            by_guardian INTEGER NOT NULL,
            carried_ms  INTEGER NOT NULL
        );
        CREATE TABLE guardian_replies (
            guardian_id INTEGER NOT NULL,
            user_id     INTEGER NOT NULL,
            last_ms     INTEGER NOT NULL,
            PRIMARY KEY (guardian_id, user_id)
        );
        """,
        // 20: the daily training lists the server accepted, one per user and day, with the last settlement before each,
        // so that a day's progress counts only the training settlements made for its list
        """
        CREATE TABLE game_train_lists (
            user_id          INTEGER NOT NULL,
            day              TEXT    NOT NULL,
            games            TEXT    NOT NULL,
            after_settlement INTEGER NOT NULL,
            PRIMARY KEY (user_id, day)
        );
        """,
        // 21: voice rooms (who calls whom about which order, ringing, both in or ended, the paid minutes of a live call)
        // and the directory's guardian listings (what their name cards carry and how the list sorts them)
        """
        CREATE TABLE voice_rooms (
            room_name    TEXT    NOT NULL PRIMARY KEY,
            caller_id    INTEGER NOT NULL,
            callee_id    INTEGER NOT NULL,
            type         INTEGER NOT NULL,
            order_id     INTEGER NOT NULL,
            state        INTEGER NOT NULL,
            opened_ms    INTEGER NOT NULL,
            joined_ms    INTEGER NOT NULL,
            paid_minutes INTEGER NOT NULL,
            reason       INTEGER NOT NULL
        );
        CREATE INDEX voice_rooms_by_callee ON voice_rooms (callee_id, state);
        CREATE TABLE guardian_listings (
            guardian_id    INTEGER NOT NULL PRIMARY KEY,
            tags           TEXT    NOT NULL,
            level          INTEGER NOT NULL,
            service_times  INTEGER NOT NULL,
            favorable_rate TEXT    NOT NULL,
            mind_cert      INTEGER NOT NULL,
            voice_url      TEXT    NOT NULL,
            recommend_rank INTEGER NOT NULL
        );
        """,
        // 22: guardian home pages: the profile a page shows beyond the listing, and each user's waits for a guardian's
        // first reply in the relay (the page's answer time)
        """
        CREATE TABLE guardian_pages (
            guardian_id   INTEGER NOT NULL PRIMARY KEY,
            show_id       TEXT    NOT NULL,
            birthday      INTEGER NOT NULL,
            city          TEXT    NOT NULL,
            marry         INTEGER NOT NULL,
            constellation TEXT    NOT NULL,
            introduce     TEXT    NOT NULL,
            voice_time    INTEGER NOT NULL,
            cert          TEXT    NOT NULL
        );
        CREATE TABLE guardian_waits (
            id          INTEGER NOT NULL PRIMARY KEY AUTOINCREMENT,
            guardian_id INTEGER NOT NULL,
            user_id     INTEGER NOT NULL,
            asked_ms    INTEGER NOT NULL,
            replied_ms  INTEGER
        );
        CREATE INDEX guardian_waits_by_pair ON guardian_waits (guardian_id, user_id, replied_ms);
        """,
        // 23: Guardian bans (a banned user's logins are refused until the ban ends), whether a guardian takes orders,
        // and the server day of a guardian's first message to a user who had not written (at most 10 users a day).
        """
        CREATE TABLE bans (
            user_id  INTEGER PRIMARY KEY,
            reason   TEXT    NOT NULL,
            until_ms INTEGER NOT NULL
        );
        CREATE TABLE guardian_service_status (
            guardian_id INTEGER NOT NULL PRIMARY KEY,
            status      INTEGER NOT NULL
        );
        ALTER TABLE im_budgets ADD COLUMN greeted_day TEXT NOT NULL DEFAULT '';
        """,
        // 24: guardian applications: the submitted form and the reviewer's remark
        """
        CREATE TABLE guardian_applications (
            user_id      INTEGER PRIMARY KEY,
            application  BLOB    NOT NULL,
            remark       TEXT    NOT NULL DEFAULT '',
            submitted_ms INTEGER NOT NULL
        );
        """,
        // 25: who has viewed a worry (one view per reader)
        """
        CREATE TABLE worry_views (
            problem_id INTEGER NOT NULL,
            user_id    INTEGER NOT NULL,
            PRIMARY KEY (problem_id, user_id)
        );
        """,
        // 26: membership lives in the wallet alone: a VIP end or lifelong flag kept with the account moves there
        """
        INSERT INTO commerce_wallets (user_id, vip_end_ms, lifelong, ai_end_ms, coins)
            SELECT id, vip_end_ms, lifelong_vip, 0, 0 FROM users WHERE vip_end_ms > 0 OR lifelong_vip <> 0
            ON CONFLICT (user_id) DO UPDATE SET vip_end_ms = max(commerce_wallets.vip_end_ms, excluded.vip_end_ms),
                lifelong = max(commerce_wallets.lifelong, excluded.lifelong);
        ALTER TABLE users DROP COLUMN vip_end_ms;
        ALTER TABLE users DROP COLUMN lifelong_vip;
        """,
        // 27: secrets kept only as hashes (sessions, IM tokens, SMS and provider codes; the rows a file already holds are
        // hashed in place, so its sessions stay good), a token login's overlap, and each number's SMS codes and misses
        """
        UPDATE sessions SET token = sha256hex(token);
        ALTER TABLE sessions ADD COLUMN used INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE sessions ADD COLUMN replaced_by TEXT;
        ALTER TABLE sessions ADD COLUMN replaced_ms INTEGER;
        UPDATE phone_codes SET code = sha256hex(code);
        UPDATE provider_grants SET code = sha256hex(code);
        CREATE TABLE im_tokens (
            user_id    INTEGER NOT NULL,
            seq        INTEGER NOT NULL,
            token_hash TEXT    NOT NULL,
            PRIMARY KEY (user_id, seq)
        );
        INSERT INTO im_tokens (user_id, seq, token_hash) SELECT user_id, 1, sha256hex(token) FROM im_accounts WHERE token <> '';
        UPDATE im_accounts SET token = '';
        CREATE TABLE phone_code_events (
            phone TEXT    NOT NULL,
            kind  INTEGER NOT NULL,
            at_ms INTEGER NOT NULL
        );
        CREATE INDEX phone_code_events_by_phone ON phone_code_events (phone, at_ms);
        """,
        // 28: SMS codes kept as a keyed hash under the server's own secret (the rows a file holds are keyed in place)
        """
        UPDATE phone_codes SET code = codekey(code);
        """,
        // 29: a guardian's profile edit waits for review; the home page shows the approved one
        """
        CREATE TABLE guardian_profile_edits (
            guardian_id  INTEGER NOT NULL PRIMARY KEY,
            edit         BLOB    NOT NULL,
            submitted_ms INTEGER NOT NULL
        );
        """,
    ];

    public static int Version => Steps.Length;

    /// <summary>The step (counted from 1) that moved each membership from the account into the wallet.</summary>
    public const int MembershipInWalletStep = 26;

    /// <summary>Runs the steps the database has not run yet, up to <paramref name="upTo"/> of them (all by default; fewer make an older database).</summary>
    public static void Apply(SqliteConnection connection, int? upTo = null, byte[]? codeKey = null)
    {
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        // A step hashes the secrets an older file kept in the clear, on whichever connection runs it.
        connection.CreateFunction<string?, string?>("sha256hex", v => v is null ? null : StandInDb.Hash(v), isDeterministic: true);
        // A step keys the SMS codes a file holds; without the data folder's key there must be none to key.
        connection.CreateFunction<string?, string?>("codekey", v => v is null ? null
            : StandInDb.KeyedOfHash(codeKey ?? throw new InvalidOperationException("keying SMS codes needs the data folder's key"), v), isDeterministic: true);
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version;";
        var current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        for (var i = current; i < Math.Min(upTo ?? Steps.Length, Steps.Length); i++)
        {
            using var tx = connection.BeginTransaction();
            using var step = connection.CreateCommand();
            step.Transaction = tx;
            step.CommandText = Steps[i] + $"\nPRAGMA user_version = {i + 1};";
            step.ExecuteNonQuery();
            tx.Commit();
        }
    }
}
