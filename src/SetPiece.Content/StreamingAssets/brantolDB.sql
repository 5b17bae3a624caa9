-- The local database of back-end data as shipped: every table, the version row of the dictionaries and the
-- season of the last start. The generator (Host: generate-db) runs this text and then adds the country and
-- team dictionaries from TeamsAndCountries.txt beside it.
-- Columns stand in the order the game reads them, by position. No column holds NULL.

CREATE TABLE "RankingsPool" (
    "id" INTEGER PRIMARY KEY,
    "country" INTEGER NOT NULL DEFAULT 0,
    "ranking" INTEGER NOT NULL DEFAULT 0
);

CREATE TABLE "DataPool" (
    "id" INTEGER PRIMARY KEY,
    "name" TEXT NOT NULL DEFAULT '',
    "type" TEXT NOT NULL DEFAULT 'Default',
    "path" TEXT NOT NULL DEFAULT '',
    "weight" INTEGER NOT NULL DEFAULT 0
);

CREATE TABLE "DataInfo" (
    "id" INTEGER PRIMARY KEY,
    "baseVersion" TEXT NOT NULL DEFAULT '',
    "dataVersion" TEXT NOT NULL DEFAULT ''
);

CREATE TABLE "DataType" (
    "id" INTEGER PRIMARY KEY,
    "type" TEXT NOT NULL DEFAULT 'Default'
);

CREATE TABLE "CountrysList" (
    "id" INTEGER PRIMARY KEY,
    "name" TEXT NOT NULL DEFAULT '',
    "description" TEXT NOT NULL DEFAULT '',
    "countryId" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "ContinentsList" (
    "id" INTEGER PRIMARY KEY,
    "name" TEXT NOT NULL DEFAULT '',
    "description" TEXT NOT NULL DEFAULT '',
    "continentsId" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "Continents" (
    "id" INTEGER PRIMARY KEY,
    "countryId" INTEGER NOT NULL DEFAULT -1,
    "continentId" INTEGER NOT NULL DEFAULT -1
);

-- Own team id, opponent's team id, own goals, opponent's goals.
CREATE TABLE "PlayerStatistic" (
    "id" INTEGER PRIMARY KEY,
    "selfCountryId" INTEGER NOT NULL DEFAULT -1,
    "enemyCountryId" INTEGER NOT NULL DEFAULT -1,
    "selfRanking" INTEGER NOT NULL DEFAULT -1,
    "enemyRanking" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "CountryRankings" (
    "id" INTEGER PRIMARY KEY,
    "name" TEXT NOT NULL DEFAULT '',
    "ranking" INTEGER NOT NULL DEFAULT -1,
    "position" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "PlayerInfo" (
    "id" INTEGER PRIMARY KEY,
    "loginId" TEXT NOT NULL DEFAULT '',
    "counrtyId" INTEGER NOT NULL DEFAULT -1,
    "ranking" INTEGER NOT NULL DEFAULT -1,
    "lastEntrance" TEXT NOT NULL DEFAULT ''
);

CREATE TABLE "TeamsRankings" (
    "id" INTEGER PRIMARY KEY,
    "name" TEXT NOT NULL DEFAULT '',
    "ranking" INTEGER NOT NULL DEFAULT -1,
    "teamId" INTEGER NOT NULL DEFAULT -1,
    "shortName" TEXT NOT NULL DEFAULT '',
    "difficulty" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "RequestPool" (
    "id" INTEGER PRIMARY KEY,
    "name" TEXT NOT NULL DEFAULT 'Default'
);

CREATE TABLE "Languages" (
    "id" INTEGER PRIMARY KEY,
    "languagesId" INTEGER NOT NULL DEFAULT -1,
    "name" TEXT NOT NULL DEFAULT ''
);

CREATE TABLE "LocalizationKey" (
    "id" INTEGER PRIMARY KEY,
    "keyId" INTEGER NOT NULL DEFAULT -1,
    "key" TEXT NOT NULL DEFAULT ''
);

CREATE TABLE "WorldRankings" (
    "id" INTEGER PRIMARY KEY,
    "countryId" INTEGER NOT NULL DEFAULT -1,
    "position" INTEGER NOT NULL DEFAULT -1,
    "name" TEXT NOT NULL DEFAULT '',
    "ranking" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "SeasonEndTime" (
    "id" INTEGER PRIMARY KEY,
    "seasonId" INTEGER NOT NULL DEFAULT -1,
    "days" INTEGER NOT NULL DEFAULT -1,
    "hours" INTEGER NOT NULL DEFAULT -1,
    "minutes" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "SeasonTeamsFinalists" (
    "id" INTEGER PRIMARY KEY,
    "seasonId" INTEGER NOT NULL DEFAULT -1,
    "teamId" INTEGER NOT NULL DEFAULT -1,
    "position" INTEGER NOT NULL DEFAULT -1,
    "ranking" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "AllSeasonsInfo" (
    "id" INTEGER PRIMARY KEY,
    "seasonId" INTEGER NOT NULL DEFAULT -1,
    "name" TEXT NOT NULL DEFAULT '',
    "start" TEXT NOT NULL DEFAULT '',
    "end" TEXT NOT NULL DEFAULT ''
);

CREATE TABLE "Tournaments" (
    "id" INTEGER PRIMARY KEY,
    "tournamentId" INTEGER NOT NULL DEFAULT -1,
    "name" TEXT NOT NULL DEFAULT ''
);

CREATE TABLE "TournamentsList" (
    "id" INTEGER PRIMARY KEY,
    "tournamentId" INTEGER NOT NULL DEFAULT -1,
    "teamId" INTEGER NOT NULL DEFAULT -1
);

CREATE TABLE "LastEntrySeason" (
    "id" INTEGER PRIMARY KEY,
    "seasonId" INTEGER NOT NULL DEFAULT -1
);

-- Read only by the content check, which nothing starts.
CREATE TABLE "AllHashData" (
    "id" INTEGER PRIMARY KEY,
    "art" TEXT NOT NULL DEFAULT '',
    "sound" TEXT NOT NULL DEFAULT '',
    "configs" TEXT NOT NULL DEFAULT ''
);

-- The version of the dictionaries below: the back-end names the same one while they are current.
INSERT INTO "DataInfo" ("id", "baseVersion", "dataVersion") VALUES (1, '2025.1', '2025.1');

-- The season the back-end names as running when this database was made, so a first start reports no new season.
INSERT INTO "LastEntrySeason" ("id", "seasonId") VALUES (1, 3);
